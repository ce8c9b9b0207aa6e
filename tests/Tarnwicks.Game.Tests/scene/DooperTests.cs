/*
 * Exercises DooperController, which flies icons from a start node to a landing point. Tests hand
 * it a parameter object or a whole RewardResponse, step frames through the production harness, and
 * read the pool's rented items to see what is in the air. SpawnLog turns those rentals into spawn
 * times, and CountingElement supplies the picture and a landing point that can move. A landed icon
 * goes back to the pool, so an empty Flying list means that no flight is left.
 */
using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin;

namespace Tarnwicks.Game.Tests.Scene;

/// <summary>An element that notes each load of its picture and hands out the sprite it was given.</summary>
public sealed class CountingElement(Sprite? sprite = null) : IDooperElementWithDestination
{
    public readonly List<double> Loads = new();
    /// <summary>
    /// A plain subject keeps no last value, so an icon following it learns of a landing point only
    /// when a test pushes one after the flight was requested.
    /// </summary>
    public readonly Subject<Transform?> Destination = new();

    public Task<(IDisposable Handle, Sprite? Sprite)> LoadDooperAsync()
    {
        Loads.Add(Time.Elapsed);
        // The task is already complete, so awaiting it does not cost a frame. The empty handle has
        // nothing to release.
        return Task.FromResult<(IDisposable, Sprite?)>((Disposable.Empty, sprite));
    }

    public Observable<Transform?> GetDooperDestination() => Destination;
}

public sealed class DooperTests : IDisposable
{
    private readonly ProductionHarness _p = new();
    private readonly DooperController _controller;

    public DooperTests()
    {
        _controller = new GameObject("Dooper").AddComponent<DooperController>();
    }

    public void Dispose() => _p.Dispose();

    private void Frames(int n) => _p.H.Scope.Frames(n);

    private static Transform Node(float x, float y)
    {
        // Each call makes a new object, so the start and the landing point of a flight can be
        // moved independently.
        var go = new GameObject("Node");
        go.Transform.Position = new Vector3(x, y, 0);
        return go.Transform;
    }

    /// <summary>
    /// Shows what the pool has rented out at the moment of reading; a test that compares two
    /// moments copies it first.
    /// </summary>
    private IReadOnlyList<BaseDooperableComponent> Flying => _controller.DooperableComponentPooler.RentedItems;

    // When each icon set off, as the pool shows it: every flight is a new rental, so a new return handle on a flying
    // icon, even on an icon that landed and set off again in one frame.
    private sealed class SpawnLog(DooperTests tests)
    {
        /// <summary>
        /// Handles are compared by identity, so two flights count as two even if their handles were
        /// equal by value.
        /// </summary>
        private readonly HashSet<IDisposable> mSeen = new(ReferenceEqualityComparer.Instance);
        public readonly List<double> Times = new();

        /// <summary>
        /// Has to run on every frame, because a flight that began and ended between two looks would
        /// go unnoticed.
        /// </summary>
        public void Look()
        {
            // Add returns false for a handle already seen, so an icon in the air for many frames
            // gives one time only.
            foreach (var icon in tests.Flying)
                if (icon.Cancel is { } rental && mSeen.Add(rental)) Times.Add(Time.Elapsed);
        }

        public void Frames(int n)
        {
            // Steps one frame at a time, so that no frame passes without a look.
            for (var i = 0; i < n; i++)
            {
                tests.Frames(1);
                Look();
            }
        }
    }

    /// <summary>
    /// A count fixes the number of icons: 3 with a delay of 0.5 spawn at 0, 0.5 and 1, and the
    /// request completes at 3 × 0.5 = 1.5. Without a count the time decides: 2 / 0.5 gives 4 icons,
    /// the last at 1.5, and completion at 2. With neither a count nor a positive time there is
    /// nothing to spawn.
    /// </summary>
    [Theory]
    // count, time, delay -> spawn times, completion time
    [InlineData(3, 0d, 0.5f, new[] { 0d, 0.5, 1d }, 1.5)]
    [InlineData(0, 2d, 0.5f, new[] { 0d, 0.5, 1d, 1.5 }, 2d)]
    [InlineData(0, 0d, 0.5f, new double[0], 0d)]     // nothing to fly: complete at once
    [InlineData(0, -1d, 0.5f, new double[0], 0d)]
    public void Requests_spawn_on_their_schedule_and_complete_a_delay_after_the_last_icon(int count, double time, float delay, double[] spawns, double completion)
    {
        var element = new CountingElement();
        var log = new SpawnLog(this);
        var start = Time.Elapsed;
        // Stays null until the callback runs, so a request that fails to complete breaks the last
        // check of the test.
        double? completed = null;
        _controller.Dooper(new DooperParameterWithProvider { Element = element, From = Node(0, 0), To = Node(0, 100), Count = count, Time = time, Delay = delay })
            .OnComplete(() => completed = Time.Elapsed - start);
        // The first icon is there before the caller gets the response.
        log.Look();
        Assert.Equal(spawns.Length > 0 ? 1 : 0, log.Times.Count);

        // Has to outlast the longest row, which completes 2 seconds after its start.
        log.Frames(200);

        Assert.Equal(spawns.Length, log.Times.Count);
        // Spawns are noticed only on a frame, so a time may come up to 1/30 s late; the 0.001
        // below absorbs rounding of the clock.
        for (var i = 0; i < spawns.Length; i++) Assert.InRange(log.Times[i] - start, spawns[i] - 0.001, spawns[i] + 1 / 30d);
        Assert.InRange(completed!.Value, completion - 0.001, completion + 1 / 30d);
    }

    [Fact]
    public void A_cancelled_time_based_request_stops_spawning_and_still_completes()
    {
        var element = new CountingElement();
        var log = new SpawnLog(this);
        var parameters = new DooperParameterWithProvider { Element = element, From = Node(0, 0), To = Node(0, 100), Time = 10, Delay = 0.5f };
        var done = false;
        _controller.Dooper(parameters).OnComplete(() => done = true);
        log.Look();
        // The condition also does the looking, so spawns are logged on the way to the second icon.
        _p.H.Scope.FramesUntil(() => { log.Look(); return log.Times.Count == 2; });
        // Uncancelled, 10 seconds at a delay of 0.5 would spawn 20 icons. The count has to stay at
        // 2, and completion must still be reported so that a caller waiting for it can go on.
        parameters.CancelDooper();

        log.Frames(120);

        Assert.Equal(2, log.Times.Count);
        Assert.True(done);
    }

    [Theory]
    [InlineData(3, 0d)]
    [InlineData(0, 2d)]
    public void An_element_no_template_shows_flies_nothing_and_completes_at_once(int count, double time)
    {
        var done = 0;
        _controller.Dooper(new DooperParameterWithCardSetting { Element = null, From = Node(0, 0), Count = count, Time = time }).OnComplete(() => done++);
        Assert.Equal(1, done);
        // Gives a late icon or a second completion the chance to show up before both are ruled
        // out.
        Frames(60);
        Assert.Empty(Flying);
        Assert.Equal(1, done);
    }

    [Theory]
    // the flight is counted in frames and hardly depends on the distance
    [InlineData(1f, 2f, 33)]
    [InlineData(1f, 20f, 40)]
    [InlineData(1.5f, 2f, 23)]
    [InlineData(1.5f, 20f, 27)]
    public void An_icon_lands_after_a_number_of_frames(float speed, float distance, int frames)
    {
        // Ten times the distance adds only 7 frames at speed 1 (33 to 40) and 4 at speed 1.5 (23
        // to 27), while the higher speed shortens both flights.
        _controller.Dooper(new DooperParameterWithProvider { Element = new CountingElement(), From = Node(0, 0), To = Node(0, distance), Count = 1, Speed = speed });
        var icon = Flying.Single();

        // Stops one frame short and then takes the last one, which pins the landing to an exact
        // frame: one too early or too late fails.
        Frames(frames - 1);
        Assert.True(icon.GameObject.ActiveSelf);
        Frames(1);
        Assert.False(icon.GameObject.ActiveSelf);
        Assert.Empty(Flying);
    }

    [Fact]
    public void Pooled_icons_keep_their_templates_size_whatever_the_size_of_the_sprite_they_show()
    {
        _controller.Dooper(new DooperParameterWithProvider { Element = new CountingElement(), From = Node(0, 0), To = Node(0, 20), Count = 1 });
        var icon = (DooperableDefaultComponent)Flying.Single();
        // A Vector2 built from one number has it on both axes, so the icon must be a square of
        // IconSize.
        Assert.Equal(new Vector2(BuiltInDooperables.IconSize), icon.Renderer!.WorldSize);
    }

    [Fact]
    public void An_icon_back_from_the_pool_shows_the_picture_of_what_it_flies_now()
    {
        var sprites = UISystem.Current.Sprites;
        // Has to come before the star is looked up below.
        GeneratedSprites.Register(sprites);
        var coin = new CountingElement(sprites.Get(GameSprites.CoinGold));
        var star = new CountingElement(sprites.Get(GeneratedSprites.Star));
        // Without this a missing coin sprite would make the comparisons below match null with null
        // and pass.
        Assert.NotNull(sprites.Get(GameSprites.CoinGold));
        // Launches one icon, gives it two frames to take its picture and returns it while it is
        // still flying.
        DooperableDefaultComponent Fly(CountingElement element)
        {
            _controller.Dooper(new DooperParameterWithProvider { Element = element, From = Node(0, 0), To = Node(0, 2), Count = 1 });
            var icon = (DooperableDefaultComponent)Flying.Single();
            Frames(2);
            return icon;
        }

        var first = Fly(coin);
        Assert.Same(sprites.Get(GameSprites.CoinGold), first.Renderer!.Sprite);
        // The icon has to land first; only then can the next flight take it from the pool.
        _p.H.Scope.FramesUntil(() => Flying.Count == 0);
        var second = Fly(star);
        // Proves that the icon was reused. With a new one, the check on the picture would say
        // nothing about what an earlier flight left behind.
        Assert.Same(first, second);
        Assert.Same(sprites.Get(GeneratedSprites.Star), second.Renderer!.Sprite);
        _p.H.Scope.FramesUntil(() => Flying.Count == 0);
        // Flies the same picture twice running and then goes back to the coin, so both an
        // unchanged and a changed picture are covered on a reused icon.
        var third = Fly(star);
        Assert.Same(sprites.Get(GeneratedSprites.Star), third.Renderer!.Sprite);
        _p.H.Scope.FramesUntil(() => Flying.Count == 0);
        Assert.Same(sprites.Get(GameSprites.CoinGold), Fly(coin).Renderer!.Sprite);
        // Every flight given back: the pool holds no rental of them.
        _p.H.Scope.FramesUntil(() => Flying.Count == 0);
        Assert.Equal(0, _controller.DooperableComponentPooler.RentalCount);
    }

    [Fact]
    public void Icons_are_pooled_and_follow_a_landing_point_that_changes()
    {
        var element = new CountingElement();
        // No landing point is given here, so the icon depends on what the element's Destination
        // pushes.
        _controller.Dooper(new DooperParameterWithProvider { Element = element, From = Node(0, 0), Count = 1 });
        var icon = Flying.Single();
        element.Destination.OnNext(Node(50, 0));
        Frames(10);
        var x = icon.Transform.Position.X;
        Assert.True(x > 0);

        // Moves the target to the other side in mid-flight; the icon must turn back, so its X
        // drops below the value noted before.
        element.Destination.OnNext(Node(-50, 0));
        Frames(10);
        Assert.True(icon.Transform.Position.X < x);

        Frames(60);
        Assert.False(icon.GameObject.ActiveSelf);
        _controller.Dooper(new DooperParameterWithProvider { Element = element, From = Node(0, 0), To = Node(0, 5), Count = 1 });
        // The landed icon was returned, and the next request rents the same instance.
        Assert.Same(icon, Flying.Single());
    }

    [Fact]
    public void A_pop_moves_the_icon_out_first_and_the_flight_waits_for_it()
    {
        // The landing point lies below the start while the pop goes up to 0.45, so the sign of the
        // movement tells the pop from the flight.
        _controller.Dooper(new DooperParameterWithProvider
        {
            Element = new CountingElement(), From = Node(0, 0), To = Node(0, -10), Count = 1, ShowBeforeDooper = true, ShowBeforeDooperX = 0.1f,
            ShowBeforeDooperY = 0.45f,
        });
        var icon = Flying.Single();
        // After 40 frames the icon sits exactly at its pop position and has not set off. After 65
        // it has dropped below that height, so the flight began only once the pop was over.
        Frames(40);
        Assert.Equal(new Vector3(0.1f, 0.45f, 0), icon.Transform.Position);
        Assert.Equal(0.875f, icon.Transform.LocalScale.X, 3);
        Frames(25);
        Assert.True(icon.Transform.Position.Y < 0.45f);
    }

    [Fact]
    public void A_reward_response_flies_currencies_three_at_a_time_and_cards_from_staggered_pops()
    {
        var coins = _p.Coins;
        var cards = _p.Factory.Cards!.Take(2).ToArray();
        var response = new RewardResponse(new[]
        {
            new RewardResponseItem { DooperElement = coins, AmountRewarded = 500 },
            new RewardResponseItem { DooperElement = null, AmountRewarded = 1 },
            new RewardResponseItem { DooperElement = cards[0], AmountRewarded = 2.5 },
            new RewardResponseItem { DooperElement = cards[1], AmountRewarded = 7 },
        });

        _controller.Dooper(response, Node(0, 0));
        // Copied at once, before any frame passes: the coin and the two cards each have one icon
        // up, and the item without an element has none.
        var first = Flying.ToArray();
        // Every icon still pops (a second) after 0.3 s, so all of them are in the air.
        Frames(20);
        var all = Flying.ToArray();

        Assert.Equal(3, first.Length);
        Assert.IsType<DooperableDefaultComponent>(first[0]);
        // The first card pops to -0.6 and the second 0.75 further left, so that they do not cover
        // each other.
        Assert.Equal(new[] { -0.6f, -1.35f }, first.OfType<DooperableCardComponent>().Select(c => c.ShowBeforeDooperX).ToArray());
        Assert.All(first, icon => Assert.Equal(0.45f, icon.ShowBeforeDooperY));
        // An amount of 500 still flies only three coin icons.
        Assert.Equal(3, all.OfType<DooperableDefaultComponent>().Count());
        // 2.5 cards fly 2 icons (halves to even), 7 fly at most 3.
        Assert.Equal(2, all.OfType<DooperableCardComponent>().Count(c => ReferenceEquals(c.Setting, cards[0])));
        Assert.Equal(3, all.OfType<DooperableCardComponent>().Count(c => ReferenceEquals(c.Setting, cards[1])));
    }
    [Fact]
    public void Cards_of_a_reward_response_land_on_the_collection_button_of_their_kind()
    {
        var scene = new GameObject("Game", null, active: false).AddComponent<Tarnwicks.Scenes.GameScene>();
        _p.H.Container.Inject(scene);
        var skin = new GameObject("GameSkin").AddComponent<GameSkin>();
        skin.CharacterCardButtonComponent = new GameObject("Characters").AddComponent<CharacterCardButtonComponent>();
        skin.ResourceCardButtonComponent = new GameObject("Products").AddComponent<ResourceCardButtonComponent>();
        // Sets the property by reflection, so the scene has a skin although its start-up has not
        // run.
        typeof(Tarnwicks.Scenes.GameScene).GetProperty(nameof(scene.GameSkin))!.SetValue(scene, skin);
        // The controller needs the scene to reach the buttons on its skin; the other dependencies
        // play no part in choosing a landing point.
        _controller.Construct(null!, null!, null!, null!, scene);
        var character = new Tarnwicks.Config.Entity.Cards.CharacterCardSetting { ID = "c-character" };
        var product = new Tarnwicks.Config.Entity.Cards.ResourceCardSetting { ID = "c-product" };

        _controller.Dooper(new RewardResponse(new[]
        {
            new RewardResponseItem { DooperElement = character, AmountRewarded = 1 },
            new RewardResponseItem { DooperElement = product, AmountRewarded = 1 },
        }), Node(0, 0));

        var icons = Flying.OfType<DooperableCardComponent>().ToArray();
        Assert.Equal(2, icons.Length);
        // Picks each icon by the setting it shows, so the order of the flights does not matter.
        Assert.Same(skin.CharacterCardButtonComponent.Transform, icons.Single(i => ReferenceEquals(i.Setting, character)).Destination);
        Assert.Same(skin.ResourceCardButtonComponent.Transform, icons.Single(i => ReferenceEquals(i.Setting, product)).Destination);
    }
}
