using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>Goods flying between a carrier and a station while it loads or unloads: one icon every half second for
    /// the length of the action, each crossing in half a second. Purely a look; the state never waits for it.</summary>
    public sealed class GoodsStream : Behaviour
    {
        public const float Interval = 0.5f;
        public const float Flight = 0.5f;
        public const float IconSize = 0.36f;

        /// <summary>Where the flying icons live (the floor), so they do not move with the carrier.</summary>
        public Transform? Layer;
        public int SortingOrder = 60;

        private readonly List<Flying> mFlying = new();
        private readonly Stack<SpriteRenderer> mSpare = new();
        private Transform? mFrom, mTo;
        private Sprite? mIcon;
        private Color mColor;
        private float mLeft, mNext;

        private sealed class Flying
        {
            public SpriteRenderer Renderer = null!;
            public Vector3 From, To;
            public float Time;
        }

        public int FlyingCount => mFlying.Count;

        /// <summary>Starts a stream (replacing one that runs); nothing flies for a zero length.</summary>
        public void Stream(Sprite? icon, Color color, Transform from, Transform to, double seconds)
        {
            if (seconds <= 0) return;
            mIcon = icon ?? UISystem.Current.Sprites.Get(GeneratedSprites.Circle);
            mColor = icon is null ? color : Color.White;
            mFrom = from;
            mTo = to;
            mLeft = (float)seconds;
            mNext = 0;
        }

        /// <summary>Sends no more icons; those in flight still land.</summary>
        public void Stop() => mLeft = 0;

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            if (mLeft > 0 && mFrom is not null && mTo is not null)
            {
                mNext -= dt;
                if (mNext <= 0)
                {
                    Launch(mFrom.Position, mTo.Position);
                    mNext += Interval;
                }
                mLeft -= dt;
            }
            for (var i = mFlying.Count - 1; i >= 0; i--)
            {
                var f = mFlying[i];
                f.Time += dt;
                var t = Math.Clamp(f.Time / Flight, 0f, 1f);
                // A small arc, so the icon reads as thrown rather than slid.
                var p = Vector3.Lerp(f.From, f.To, t) + new Vector3(0, MathF.Sin(t * MathF.PI) * 0.6f, 0);
                f.Renderer.Transform.Position = p;
                if (t < 1) continue;
                f.Renderer.GameObject.SetActive(false);
                mSpare.Push(f.Renderer);
                mFlying.RemoveAt(i);
            }
        }

        private void Launch(Vector3 from, Vector3 to)
        {
            if (!mSpare.TryPop(out var renderer))
            {
                var go = new GameObject("Good", null, true, (Layer ?? Transform).GameObject);
                renderer = go.AddComponent<SpriteRenderer>();
                renderer.Size = new Vector2(IconSize, IconSize);
                renderer.SortingOrder = SortingOrder;
                // A dark rim keeps a good readable over a station of its own colour.
                var rim = new GameObject("Rim", null, true, go).AddComponent<SpriteRenderer>();
                rim.Sprite = UISystem.Current.Sprites.Get(GeneratedSprites.Circle);
                rim.Size = new Vector2(IconSize * 1.25f, IconSize * 1.25f);
                rim.Color = Color.FromHex("#3B2F2A");
                rim.SortingOrder = SortingOrder - 1;
            }
            renderer.Sprite = mIcon;
            renderer.Color = mColor;
            renderer.Transform.Position = from;
            renderer.GameObject.SetActive(true);
            mFlying.Add(new Flying { Renderer = renderer, From = from, To = to });
        }

        protected override void OnDisable()
        {
            mLeft = 0;
            foreach (var f in mFlying)
            {
                f.Renderer.GameObject.SetActive(false);
                mSpare.Push(f.Renderer);
            }
            mFlying.Clear();
        }
    }
}
