/*
 * Builds the truck game's screen and its game-over popup as trees of UI nodes in code, and hands
 * the finished nodes to the components that run them. The screen callback makes the grass, a
 * shaking layer with road and truck, then the flashes, HUD and instructions, and fills the fields
 * of TruckGameComponent and its parts on the way. Road patch, checkpoint, obstacle and reward
 * views are built once and left inactive as patterns. Shared helpers make the flashes and the
 * reward views. Register puts the screen into the asset catalogue, while the popup is instantiated
 * separately through InstantiatePopups. No game rule runs here; a field left unassigned shows up
 * only when its component reads it.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.MiniOps.TruckDriving.Components;
using Tarnwicks.MiniOps.TruckDriving.UserInterface;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.MiniOps.TruckDriving
{
    /// <summary>The truck game's screen (road, truck, HUD, instructions) and its game-over popup.</summary>
    public static class TruckGameTemplates
    {
        /// <summary>
        /// Takes effect because the screen's canvas sets OverrideSorting; without that the canvas
        /// would sort with its parent.
        /// </summary>
        public const int SortingOrder = 50;
        /// <summary>
        /// Sets the length of both ContainerDots and DotTracks in the popup, so valid checkpoint
        /// indices there run from 0 to 7. Raising it also widens the row: 8 tracks of 44 with gaps
        /// of 26 take 8 × 44 + 7 × 26 = 534 pixels.
        /// </summary>
        public const int MaxDots = 8;
        public static readonly Color Grass = Color.FromHex("#7DBE5A");
        public static readonly Color Asphalt = Color.FromHex("#5B5F66");
        /// <summary>
        /// Shared by both edge lines and the centre dashes, which ask for it under the one name
        /// "edge".
        /// </summary>
        public static readonly Color Stripe = Color.FromHex("#F4F1E8");

        /// <summary>
        /// Turns scene units into pixels. Sizes that must agree with the game's constants, such as
        /// truck, obstacles and patch length, go through here, so a new UnitPixels rescales them
        /// together; plain numbers in the layout are pixels and stay as they are.
        /// </summary>
        private static float Px(float units) => units * TruckGameComponent.UnitPixels;

        /// <summary>The truck body's moves the tilt leaves alone: a short squeeze into a lane change, a jolt on a crash.</summary>
        public static readonly AnimatorController TruckAnimator = new AnimatorController("TruckAnimator")
            .Parameter(TruckComponent.TurnLeftTrigger, AnimatorParameterType.Trigger)
            .Parameter(TruckComponent.TurnRightTrigger, AnimatorParameterType.Trigger)
            .Parameter(TruckComponent.HitTrigger, AnimatorParameterType.Trigger)
            .State("Idle", 1f, true, new AnimationTrack(string.Empty, AnimatedProperty.Scale, new KeyTrack(new Key(0, 1), new Key(1, 1))))
            .State("TurnLeft", 0.3f, false, new AnimationTrack(string.Empty, AnimatedProperty.ScaleX, new KeyTrack(new Key(0, 1), new Key(0.12f, 0.92f), new Key(0.3f, 1))))
            .State("TurnRight", 0.3f, false, new AnimationTrack(string.Empty, AnimatedProperty.ScaleX, new KeyTrack(new Key(0, 1), new Key(0.12f, 0.92f), new Key(0.3f, 1))))
            .State("Hit", 0.45f, false,
                new AnimationTrack(string.Empty, AnimatedProperty.Scale, new KeyTrack(new Key(0, 1), new Key(0.08f, 1.2f), new Key(0.25f, 0.9f), new Key(0.45f, 1))))
            .Default("Idle")
            .On(TruckComponent.TurnLeftTrigger, null, "TurnLeft")
            .On(TruckComponent.TurnRightTrigger, null, "TurnRight")
            .On(TruckComponent.HitTrigger, null, "Hit")
            .Transition(new AnimatorTransition("TurnLeft", "Idle", exitTime: 1f))
            .Transition(new AnimatorTransition("TurnRight", "Idle", exitTime: 1f))
            .Transition(new AnimatorTransition("Hit", "Idle", exitTime: 1f));

        /// <summary>
        /// The key joins the mini-game prefix and the component's type name, so renaming
        /// TruckGameComponent also changes the address under which the screen is found.
        /// </summary>
        public static readonly ViewTemplate Game = new(MiniGameContainer.AddressPrefix + nameof(TruckGameComponent), b =>
        {
            // The component is added before its parts exist; the rest of the callback fills its
            // fields, so it mustn't rely on them until the callback has returned.
            var holder = b.Root(nameof(TruckGameComponent)).Add<TruckGameComponent>(out var game);
            // The host places its games in the world; the screen hangs from a plain object there.
            var world = new GameObject("World", null, true, holder.GameObject);
            var root = b.Node(new GameObject("Screen", typeof(RectTransform), true, world)).Stretch()
                .Add<Canvas>(out var screen, c => { c.OverrideSorting = true; c.SortingOrder = SortingOrder; });
            game.ScreenCanvas = screen;
            // Lies outside the Shake node, so it keeps covering the screen while the road jolts.
            // It accepts raycasts over the full area; asphalt, edge lines and dashes switch theirs
            // off so that they don't block it.
            root.Child("Grass").Stretch().Image(b.Color("grass", Grass), out var grass).Then(_ => grass.RaycastTarget = true);

            // Only what hangs below this node moves with a shake: the road, its strip and the
            // truck. Confetti, HUD and instructions are children of the root and stay still.
            root.Child("Shake", out var shake);
            shake.Stretch();
            game.ContainerShake = shake.Rect;

            // The road: its origin at the bottom centre, scene units up.
            shake.Child("Road", out var roadNode);
            // The height of 10 is nominal. Children are placed upwards from the bottom edge and
            // may reach far beyond it, so the pivot at the bottom centre matters here, not the
            // height.
            roadNode.Anchor(AnchorPreset.Bottom, 0, 0, Px(4.2f), 10).Pivot(0.5f, 0).Add<TruckEnvironmentComponent>(out var road);
            game.TruckEnvironmentComponent = road;
            // Carries patches and checkpoints but not the truck, which is its sibling. Moving the
            // strip therefore slides the road past a truck that keeps its place on the screen.
            roadNode.Child("Strip", out var strip);
            strip.Anchor(AnchorPreset.Bottom, 0, 0, Px(4.2f), 10).Pivot(0.5f, 0);
            road.ContainerObstacle = strip.Rect;

            strip.Child("Patch", out var patchNode);
            // The patch's height comes from TruckRules.RoadPatchLength, so the picture is as long
            // as the length the rules name for it.
            patchNode.Anchor(AnchorPreset.Bottom, 0, 0, Px(4.2f), Px(TruckRules.RoadPatchLength)).Pivot(0.5f, 0)
                .Image(b.Color("asphalt", Asphalt), out var asphalt).Add<TruckRoadComponent>(out var patch);
            asphalt.RaycastTarget = false;
            patchNode.Child("EdgeLeft").Anchor(AnchorPreset.StretchLeft, 0, 0, 14, 0).Image(b.Color("edge", Stripe), out var el).Then(_ => el.RaycastTarget = false);
            patchNode.Child("EdgeRight").Anchor(AnchorPreset.StretchRight, 0, 0, 14, 0).Image(b.Color("edge", Stripe), out var er).Then(_ => er.RaycastTarget = false);
            // Dashes sit at 0.5, 3, 5.5 and so on up to 15.5 units, each 1.2 long with a gap of
            // 1.3. Seven steps of 2.5 cover 17.5 units, so patches laid end to end keep an even
            // rhythm only if RoadPatchLength is 17.5; change the two together. The variable dash
            // is declared inside the loop, so each callback holds its own image.
            for (var i = 0; i < 7; i++)
                patchNode.Child("Dash" + i).Anchor(AnchorPreset.Bottom, 0, Px(i * 2.5f + 0.5f), 16, Px(1.2f)).Image(b.Color("edge", Stripe), out var dash).Then(_ => dash.RaycastTarget = false);
            // Switched off because it is a pattern for road pieces and shouldn't itself be drawn.
            patchNode.GameObject.SetActive(false);
            road.RoadPatchPreset = patch;

            strip.Child("CheckPoint", out var checkpointNode);
            // Obstacles and post hang from this node, so placing a checkpoint on the strip places
            // both with it.
            checkpointNode.Anchor(AnchorPreset.Bottom, 0, 0, Px(4.2f), 10).Pivot(0.5f, 0).Add<TruckCheckPointComponent>(out var checkpoint);
            checkpointNode.Child("Obstacles", out var obstacles);
            obstacles.Anchor(AnchorPreset.Bottom, 0, 0, 10, 10).Pivot(0.5f, 0);
            checkpoint.ContainerObstacle = obstacles.Rect;
            obstacles.Child("Obstacle", out var obstacleNode);
            // Width and height are twice HalfSize, which ties the drawn obstacle to the half size
            // its component declares. Resize it there, not here.
            obstacleNode.Anchor(AnchorPreset.Bottom, 0, 0, Px(TruckObstaclePreset.HalfSize * 2), Px(TruckObstaclePreset.HalfSize * 2)).Add<TruckObstaclePreset>(out var obstacle);
            // A rock and a road works barrier, pictures of the atlas; without it, a crate and a cone in flat shapes.
            obstacleNode.Child("Crate", out var crate);
            // Rock and barrier are looked up separately, so one can come from the atlas while the
            // other falls back to flat shapes. Either way the parent node stays the same, and the
            // wiring below needn't know which was drawn.
            if (Tarnwicks.Assets.BuiltInPictures.Find("truck-obstacle-rock") is { } rock)
                crate.Stretch().Sprite(rock, Color.White, out var rockImage).Do(() => rockImage.RaycastTarget = false);
            else
            {
                crate.Stretch().Panel(b.Color("crate", Color.FromHex("#B9793E")), out _, radius: 10, edge: 5);
                crate.Child("Cross").Anchor(AnchorPreset.Center, 0, 0, 12, Px(0.7f)).Image(b.Color("crateLine", Color.FromHex("#7A4A20")), out var cl).Then(_ => cl.RaycastTarget = false);
            }
            // Starts inactive beside the active crate, so the two looks, which share one place,
            // don't overlap before one is chosen.
            obstacleNode.Child("Cone", out var cone, active: false);
            if (Tarnwicks.Assets.BuiltInPictures.Find("truck-obstacle-barrier") is { } works)
                cone.Stretch().Sprite(works, Color.White, out var worksImage).Do(() => worksImage.RaycastTarget = false);
            else
            {
                cone.Stretch(10, 0, 10, 0).Image(b.Color("cone", Color.FromHex("#F28C28")), out var coneFace, ImageShape.Circle, edge: 5);
                coneFace.RaycastTarget = false;
                cone.Child("Band").Anchor(AnchorPreset.Center, 0, 0, Px(0.55f), 16).Image(Color.White, out var band).Then(_ => band.RaycastTarget = false);
            }
            // Index 0 is the rock or crate and index 1 the barrier or cone. The array holds the
            // parent nodes, so switching an entry takes its whole picture along.
            obstacle.ContainerObstacles = new[] { crate.GameObject, cone.GameObject };
            obstacleNode.GameObject.SetActive(false);
            checkpoint.TruckObstaclePreset = obstacle;

            checkpointNode.Child("Post", out var post, active: false);
            // Pivoted at its centre and placed at height 0, the post straddles its anchor line:
            // 0.3 units above and 0.3 below.
            post.Anchor(AnchorPreset.Bottom, 0, 0, Px(4.2f), Px(0.6f)).Pivot(0.5f, 0.5f);
            // Insets of 0.2 units above and below leave a bar 0.2 thick out of the post's 0.6.
            post.Child("Bar").Stretch(0, Px(0.2f), 0, Px(0.2f)).Image(b.Color("post", Color.FromHex("#D93B3B")), out var bar).Then(_ => bar.RaycastTarget = false);
            // A chequered flag at each end of the bar.
            if (Tarnwicks.Assets.BuiltInPictures.Find("truck-checkpost-flag") is { } flag)
                foreach (var (name, at) in new[] { ("FlagLeft", AnchorPreset.Left), ("FlagRight", AnchorPreset.Right) })
                    post.Child(name).Anchor(at, 0, Px(0.3f), Px(0.9f), Px(0.9f)).Sprite(flag, Color.White, out var flagImage).Do(() => flagImage.RaycastTarget = false);
            post.Child("Sign", out var sign);
            sign.Anchor(AnchorPreset.Center, 0, 0, 300, 90).Panel(b.Color("sign", Color.White), out _, radius: 18, edge: 5);
            checkpoint.TextCheckPost = Label(sign.Child("Text").Stretch(8, 4, 8, 8), b, "MiniGame.Truck.CheckPost", 40, b.Color("text", UIColors.Ink), bold: true);
            checkpoint.CheckPost = post.Rect;
            // A child of the post, so it can be seen only while the post is active, and added
            // after bar and sign, so it is drawn over them.
            checkpoint.Particles = Flash(b, post, "Passed", b.Color("passed", UIColors.Boost), 300);
            // The whole checkpoint is a pattern too, with the obstacle pattern nested inside it;
            // both are inactive in their own right, so switching on the checkpoint doesn't reveal
            // the obstacle.
            checkpointNode.GameObject.SetActive(false);
            road.TruckCheckpointPreset = checkpoint;

            // The truck stands near the bottom, in the left lane at first.
            roadNode.Child("Truck", out var truckNode);
            // Added after the strip, so the truck is drawn over road and obstacles. The horizontal
            // offset here is 0, the middle of the road; the lane offset isn't set in this
            // template. The size is twice the half width and half length of TruckComponent.
            truckNode.Anchor(AnchorPreset.Bottom, 0, Px(TruckGameComponent.TruckY), Px(TruckComponent.HalfWidth * 2), Px(TruckComponent.HalfLength * 2)).Pivot(0.5f, 0.5f)
                .Add<TruckComponent>(out var truck);
            // Separate from the truck's own node so that the drawing can be squeezed or turned
            // without touching the node that holds the truck's place.
            truckNode.Child("Body", out var body);
            body.Stretch();
            // The delivery truck's picture turned to drive up the road, its cab ahead; without the atlas, a cab and a
            // cargo box in flat shapes.
            if (Tarnwicks.Assets.BuiltInPictures.Find("truck") is { } lorry)
                body.Child("Picture").Anchor(AnchorPreset.Center, 0, 0, Px(TruckComponent.HalfLength * 2), Px(TruckComponent.HalfLength * 2)).Rotation(-90)
                    .Sprite(lorry, Color.White, out var lorryImage).Do(() => lorryImage.RaycastTarget = false);
            else
            {
                // Cargo takes 1.1 units from the tail and the cab 0.5 from the front, 1.6
                // together; a HalfLength below 0.8 would make them overlap.
                body.Child("Cargo").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, Px(1.1f)).Panel(b.Color("cargo", UIColors.Secondary), out _, radius: 12, edge: 6);
                body.Child("Cab").Anchor(AnchorPreset.StretchTop, 8, 0, -16, Px(0.5f)).Panel(b.Color("cab", Color.FromHex("#E84A3C")), out _, radius: 14, edge: 6);
                body.Child("Window").Anchor(AnchorPreset.Top, 0, -10, Px(0.55f), Px(0.18f)).Image(b.Color("window", Color.FromHex("#BFE3F5")), out var window, ImageShape.Rectangle, radius: 8);
                window.RaycastTarget = false;
            }
            truck.Truck = body.Rect;
            // Sits on the body, so its scale keys leave the truck node and the explosion, which
            // hangs beside the body, at their own size.
            truck.TruckAnimator = body.GameObject.AddComponent<Animator>();
            // One static controller serves every truck built from this template, so a change made
            // to it reaches all of them.
            truck.TruckAnimator.Controller = TruckAnimator;
            truck.Explosion = Flash(b, truckNode, "Explosion", b.Color("boom", Color.FromHex("#FFB020")), 260);
            game.TruckComponent = truck;
            // Its place among the root's children decides the layering: over the road, under the
            // HUD and the instructions, which are added next.
            game.ParticleSystemConfetti = Flash(b, root, "Confetti", b.Color("confetti", GameColors.Premium), 900);

            Hud(b, root, game);
            // Called last so that the panel is drawn above everything else on the screen.
            Instructions(b, root, game);
            return holder;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Makes a centred circle of the given size for a Burst to play. The node starts inactive,
        /// so nothing shows until it is switched on. The CanvasGroup lets the burst fade the node
        /// as a whole, and the ring ignores raycasts so that a flash doesn't swallow a tap meant
        /// for something below it.
        /// </summary>
        private static Burst Flash(UIBuilder b, UINode parent, string name, Color colour, float size)
        {
            parent.Child(name, out var node, active: false);
            node.Anchor(AnchorPreset.Center, 0, 0, size, size).Add<CanvasGroup>(out var group).Add<Burst>(out var burst);
            node.Child("Ring").Stretch().Image(colour.WithAlpha(0.8f), out var ring, ImageShape.Circle);
            ring.RaycastTarget = false;
            burst.Group = group;
            return burst;
        }

        /// <summary>
        /// Builds the bar at the top, 40 pixels in from each side because the width is the parent's
        /// less 80, and links slider, marker row and marker pattern to the HUD component.
        /// </summary>
        private static void Hud(UIBuilder b, UINode root, TruckGameComponent game)
        {
            root.Child("Hud", out var hudNode);
            hudNode.Anchor(AnchorPreset.StretchTop, 0, -40, -80, 200).Panel(b.Color("panel", UIColors.Panel).WithAlpha(0.92f), out _, edge: 6)
                .Add<TruckGameHUDComponent>(out var hud);
            hudNode.Nest(UIControls.Slider, out var sliderObject);
            b.Node(sliderObject).Anchor(AnchorPreset.StretchBottom, 0, 24, -80, 60);
            // The nested slider control must carry a Slider on its top object; otherwise the next
            // line fails on null while the screen is being built.
            var slider = sliderObject.GetComponent<Slider>()!;
            // The slider only displays progress, so the player mustn't be able to drag it.
            slider.Interactable = false;
            hud.ProgressSlider = slider;
            hudNode.Child("Markers", out var markers);
            // The group centres and spaces the markers but leaves their size alone, so each keeps
            // the 180 by 96 set in RewardView. Three markers take 3 × 180 + 2 × 24 = 588 pixels,
            // which the row has to hold.
            markers.Anchor(AnchorPreset.StretchTop, 0, -12, -80, 100).Add<HorizontalLayoutGroup>(g =>
            {
                g.ChildAlignment = TextAnchor.MiddleCenter;
                g.Spacing = 24;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            hud.Container = markers.Rect;
            // The pattern lives inside the row it is meant for; being inactive, it takes no slot
            // in the layout.
            hud.RewardsHUDPreset = RewardView(b, markers, "Marker", withPost: false);
            game.TruckGameHUDComponent = hud;
        }

        /// <summary>
        /// Builds one reward tile as an inactive pattern. withPost raises the height from 96 to
        /// 190, lifts icon and count by 20 and adds a checkpoint title below; without it
        /// TextCheckPostTitle stays unset, and code using the view has to allow for that.
        /// </summary>
        private static TruckRewardsHUD RewardView(UIBuilder b, UINode parent, string name, bool withPost)
        {
            parent.Child(name, out var node);
            // The count ("564K") beside its icon, never over it.
            node.Size(180, withPost ? 190 : 96).LayoutElement(preferredWidth: 180, preferredHeight: withPost ? 190 : 96).Add<TruckRewardsHUD>(out var view);
            node.Child("Back").Stretch().Panel(b.Color("reward", Color.FromHex("#F3EADB")), out var back, radius: 16, edge: 4);
            back.RaycastTarget = false;
            view.RewardImage = Icon(node.Child("Icon").Anchor(AnchorPreset.Left, 8, withPost ? 20 : 0, 76, 76), Color.White);
            // Icon and count just fit the width of 180: the icon ends at 8 + 76 = 84 and the count
            // begins at 180 - 8 - 84 = 88, leaving 4 pixels between them. Widening either means
            // widening the tile.
            view.TextRewardCount = Literal(node.Child("Count").Anchor(AnchorPreset.Right, -8, withPost ? 20 : 0, 84, 60), 30, b.Color("text", UIColors.Ink), bold: true);
            if (withPost)
                view.TextCheckPostTitle = Label(node.Child("Post").Anchor(AnchorPreset.StretchBottom, 0, 8, -10, 50), b, "MiniGame.Truck.CheckPost", 26, b.Color("text", UIColors.Ink));
            node.GameObject.SetActive(false);
            return view;
        }

        /// <summary>
        /// The panel is left active, so it is there when the screen first appears. Hiding it is up
        /// to the component, which gets the panel and the start button; no click handler is
        /// attached here.
        /// </summary>
        private static void Instructions(UIBuilder b, UINode root, TruckGameComponent game)
        {
            root.Child("Instructions", out var panel);
            panel.Anchor(AnchorPreset.Center, 0, 100, 860, 760).Panel(b.Color("panel", UIColors.Panel), out _, edge: 8);
            Label(panel.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -40, -60, 100), b, "MiniGame.Truck.Title", 60, b.Color("text", UIColors.Ink), bold: true);
            var how = Label(panel.Child("How").Anchor(AnchorPreset.StretchTop, 0, -170, -100, 300), b, "MiniGame.Truck.HowToPlay", 38, b.Color("text", UIColors.Ink));
            how.Wrap = true;
            var start = PopupLayout.ActionButton(b, panel, "Start", "MiniGame.Truck.Start", b.Color("start", UIColors.Primary), AnchorPreset.Bottom, 0, 60, 420, 150);
            game.ButtonStartGame = start;
            game.ContainerInstructions = new[] { panel.GameObject };
        }

        /// <summary>
        /// Builds every outcome at once, delivered and crashed, with and without rewards. The popup
        /// component gets them as groups of objects and must switch off those that don't apply,
        /// since the alternatives share the same space.
        /// </summary>
        public static readonly ViewTemplate GameOver = new("Popups/TruckGameOverPopup", b =>
        {
            var root = b.Root(nameof(TruckGameOverPopup)).Add<TruckGameOverPopup>(out var popup);
            // Asks for no close button, which leaves Claim as the way onward.
            var frame = PopupLayout.Build(b, root, "MiniGame.Truck.GameOver.Title", height: 1300, withClose: false);
            var body = frame.Body;
            var ink = b.Color("text", UIColors.Ink);
            var done = Label(body.Child("Delivered").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80), b, "MiniGame.Truck.Delivered", 46, b.Color("good", UIColors.Primary), bold: true);
            // Occupies the very same rectangle as the delivered line, and both are active after
            // the build, so exactly one may be left on.
            var crashed = Label(body.Child("Crashed").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80), b, "MiniGame.Truck.Crashed", 46, b.Color("bad", UIColors.Danger), bold: true);
            popup.ContainerDeliveryComplete = new[] { done.GameObject };
            popup.ContainerDeliveryNotCompleted = new[] { crashed.GameObject };
            popup.TextCheckPoint = Label(body.Child("CheckPoints").Anchor(AnchorPreset.StretchTop, 0, -90, 0, 60), b, "MiniGame.Truck.CheckPoints", 36, ink);
            body.Child("Dots", out var dotsNode);
            dotsNode.Anchor(AnchorPreset.StretchTop, 0, -160, 0, 60);
            dotsNode.Add<HorizontalLayoutGroup>(g =>
            {
                g.ChildAlignment = TextAnchor.MiddleCenter;
                g.Spacing = 26;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            var dots = new List<GameObject>();
            var tracks = new List<GameObject>();
            // Each round adds a visible track and, inside it, a hidden dot. The two lists grow
            // together, so index i means the same checkpoint in both; switching off a track hides
            // its dot as well.
            for (var i = 0; i < MaxDots; i++)
            {
                dotsNode.Child("Track" + i, out var track);
                track.Size(44, 44).LayoutElement(preferredWidth: 44, preferredHeight: 44).Image(b.Color("dotTrack", UIColors.Track), out var t, ImageShape.Circle).Then(_ => t.RaycastTarget = false);
                track.Child("Dot", out var dot, active: false);
                dot.Stretch().Image(b.Color("dot", UIColors.Boost), out var d, ImageShape.Circle).Then(_ => d.RaycastTarget = false);
                dots.Add(dot.GameObject);
                tracks.Add(track.GameObject);
            }
            popup.ContainerDots = dots.ToArray();
            popup.DotTracks = tracks.ToArray();

            var earnedTitle = Label(body.Child("EarnedTitle").Anchor(AnchorPreset.StretchTop, 0, -250, 0, 60), b, "MiniGame.Truck.Earned", 38, ink, bold: true);
            var earned = Row(b, body, "Earned", -320);
            // Spans 300 to 460 pixels below the top, across the earned row's 320 to 520, so it may
            // be shown only when that row is hidden.
            var none = Label(body.Child("NoRewards").Anchor(AnchorPreset.StretchTop, 0, -300, 0, 160), b, "MiniGame.Truck.NoRewards", 36, ink);
            none.Wrap = true;
            // Title and row go into one group so that they appear and vanish together.
            popup.ContainerRewards = new[] { earnedTitle.GameObject, earned.GameObject };
            popup.ContainerNoRewards = new[] { none.GameObject };
            popup.RewardsComponent = earned;
            // Starts at 560, below the earned row's end at 520, so earned and missed rewards can
            // be shown at the same time.
            var missedTitle = Label(body.Child("MissedTitle").Anchor(AnchorPreset.StretchTop, 0, -560, 0, 60), b, "MiniGame.Truck.Missed", 38, b.Color("muted", UIColors.Disabled), bold: true);
            var missed = Row(b, body, "Missed", -630);
            popup.ContainerMissedRewards = new[] { missedTitle.GameObject, missed.GameObject };
            popup.MissedRewardsComponent = missed;
            var claim = PopupLayout.ActionButton(b, body, "Claim", "MiniGame.Truck.Claim", b.Color("claim", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 420, 150);
            popup.ButtonClaimRewards = new[] { claim };
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Makes a reward row that is its own container: the tiles are children of the node
        /// carrying both the component and the layout group. Each row gets its own inactive tile
        /// pattern, so the earned and missed rows can be filled independently.
        /// </summary>
        private static TruckRewardComponent Row(UIBuilder b, UINode body, string name, float top)
        {
            body.Child(name, out var node);
            node.Anchor(AnchorPreset.StretchTop, 0, top, 0, 200).Add<TruckRewardComponent>(out var row).Add<HorizontalLayoutGroup>(g =>
            {
                g.ChildAlignment = TextAnchor.MiddleCenter;
                g.Spacing = 20;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            row.Container = node.Rect;
            row.RewardPreset = RewardView(b, node, "Reward", withPost: false);
            return row;
        }

        /// <summary>
        /// Lists the popups that InstantiatePopups creates; a new popup of this game has to be
        /// added here to be built with them.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { GameOver };

        public static List<Component> InstantiatePopups(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);

        /// <summary>
        /// Can be called repeatedly: if the key is already in the catalogue, the existing entry
        /// stays and nothing is added. Covers the game screen only, not the popup.
        /// </summary>
        public static void Register(AssetCatalogue catalogue)
        {
            if (!catalogue.Contains(Game.Key)) catalogue.Register(Game);
        }
    }
}
