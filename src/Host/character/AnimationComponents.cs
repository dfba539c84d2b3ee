using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Time;

namespace Wraper
{
    /// <summary>
    /// Forwards clip events to the scripts' global "OnAnimationEvent_NexoCall" (when it existed as
    /// the component started) and drives look-at while the animator adjusts its pose.
    /// </summary>
    public class AnimationInterface : Component, IPoseAdjuster
    {
        /// <summary>The script global clip events go to.</summary>
        public const string EventGlobal = "OnAnimationEvent_NexoCall";

        /// <summary>The animator whose pose the look-at adjusts.</summary>
        public Engine.Animation.Animator? animator;
        /// <summary>Kept for the scripts; the component does not read it.</summary>
        public Renderer[]? renders;

        /// <summary>The global events go to: set at start when the scripts had defined it by then.</summary>
        [NonSerialized] public string? luaGlobalFun;

        /// <summary>Whether the animator turns the body, head and eyes toward <see cref="lookAtPosition"/>.</summary>
        public bool useLookAt;
        /// <summary>The world position looked at.</summary>
        public Vector3 lookAtPosition;

        /// <summary>x body, y head, z eyes, w overall weight and clamp.</summary>
        public Vector4 lookAtWeight = Vector4.One;

        protected override void OnStart()
        {
            luaGlobalFun = ScriptGlobals.Capture(EventGlobal) is null ? null : EventGlobal;
        }

        /// <summary>Called by clip events: (event name, this object's instance id) to the scripts.</summary>
        public void OnAnimationEvent(string eventName)
        {
            if (luaGlobalFun is not null) ScriptGlobals.Call(luaGlobalFun, eventName, Owner.InstanceId);
        }

        /// <summary>Sets the animator's look-at goal when <see cref="useLookAt"/> is on; called by the animator while it poses.</summary>
        public void AdjustPose(Engine.Animation.Animator animator, int layer)
        {
            if (!useLookAt) return;
            var w = lookAtWeight;
            animator.LookAt = new LookAtGoal(lookAtPosition, Weight: w.W, Body: w.X, Head: w.Y, Eyes: w.Z, Clamp: w.W);
        }
    }

    /// <summary>Sets the draw order or sorting layer of an effect's particle and sprite renderers.</summary>
    public class EffectInterface : Component
    {
        /// <summary>The effect's particle renderers.</summary>
        public Renderer?[]? particles;
        /// <summary>The effect's sprite renderers.</summary>
        public SpriteRenderer?[]? sprites;

        /// <summary>Sets the sorting order of every live particle and sprite renderer.</summary>
        public void setOrder(int order)
        {
            foreach (var p in particles ?? []) if (p.IsAlive()) p!.SortingOrder = order;
            foreach (var s in sprites ?? []) if (s.IsAlive()) s!.SortingOrder = order;
        }

        /// <summary>Sets the sorting layer (by number) of every live particle and sprite renderer.</summary>
        public void setLayer(int layer)
        {
            foreach (var p in particles ?? []) if (p.IsAlive()) p!.SortingLayer = layer;
            foreach (var s in sprites ?? []) if (s.IsAlive()) s!.SortingLayer = layer;
        }
    }

    /// <summary>Trigger names and data the scripts use to make an object appear and break.</summary>
    public class EnableBrokenInterface : Component
    {
        /// <summary>The animator the triggers go to; the object's own when not set.</summary>
        public Engine.Animation.Animator? animator;
        /// <summary>The trigger that plays the appearing animation (default "birth").</summary>
        public string BirthTrigger = "birth";
        /// <summary>The trigger that plays the breaking animation (default "dead").</summary>
        public string DeadTrigger = "dead";
        /// <summary>Numbers for the scripts.</summary>
        public int[]? Params;
        /// <summary>Cell anchor positions for the scripts.</summary>
        public Vector3[]? gridAnchors;

        protected override void OnStart()
        {
            if (!animator.IsAlive()) animator = Get<Engine.Animation.Animator>();
        }
    }
}

/// <summary>
/// A block that rises into place after a random delay: hidden until the rise begins, then moved
/// from <see cref="offsetPosition"/> below its place to its place over <see cref="duration"/>
/// seconds, one step per frame. A duration of 0 or less lands at once.
/// </summary>
public class BlockAnimation : Component
{
    /// <summary>The delay before the rise is drawn between x and y seconds (default 0 to 2).</summary>
    public Vector2 delayRange = new(0, 2);
    /// <summary>Seconds the rise takes (default 1; 0 or less lands at once).</summary>
    public float duration = 1f;
    /// <summary>Where the rise starts, relative to the block's place (default 2 below).</summary>
    public Vector3 offsetPosition = new(0, -2, 0);
    /// <summary>The delay drawn at start, in seconds.</summary>
    public float _delay = 0.5f;
    /// <summary>Seconds since the start.</summary>
    public float _currentTime;
    /// <summary>Seconds of rise so far.</summary>
    public float _animationTime;
    /// <summary>The world position the rise starts from.</summary>
    public Vector3 _startPosition;
    /// <summary>The block's place, where the rise ends.</summary>
    public Vector3 _endPosition;
    /// <summary>The renderer hidden until the rise begins; the object's own when not set.</summary>
    public Renderer? render;
    /// <summary>True while the renderer is hidden, waiting for the rise.</summary>
    public bool hideRender;

    [NonSerialized] private bool _done;

    /// <summary>Where the delay is drawn from; tests replace it.</summary>
    [NonSerialized] public Func<float, float, float> Random = static (a, b) => a + (float)System.Random.Shared.NextDouble() * (b - a);

    protected override void OnStart()
    {
        _endPosition = Transform.Position;
        Transform.Position = _endPosition + offsetPosition;
        _startPosition = Transform.Position;
        _currentTime = 0;
        _animationTime = 0;
        _done = false;
        _delay = Random(delayRange.X, delayRange.Y);
        render ??= Get<Renderer>();
        if (render.IsAlive())
        {
            render!.Enabled = false;
            hideRender = true;
        }
    }

    protected override void OnFrame() => Advance(Clock.Delta);

    public void Advance(float dt)
    {
        if (_done) return;
        _currentTime += dt;
        if (_currentTime < _delay) return;
        if (hideRender)
        {
            if (render.IsAlive()) render!.Enabled = true;
            hideRender = false;
        }
        if (duration <= 0f || _animationTime >= duration)
        {
            Transform.Position = _endPosition;
            _done = true;
            return;
        }
        Transform.Position = Vector3.Lerp(_startPosition, _endPosition, Math.Clamp(_animationTime / duration, 0f, 1f));
        _animationTime += dt;
        if (_animationTime >= duration)
        {
            Transform.Position = _endPosition;
            _done = true;
        }
    }
}

namespace NR
{
    /// <summary>A flip-book on a sprite renderer: the next sprite every <see cref="frameTime"/> seconds.</summary>
    public class SpriteAnimation : Component
    {
        /// <summary>The frames shown in turn; none shows nothing.</summary>
        public Sprite?[]? sprites;
        /// <summary>Seconds each frame shows (default 0.3).</summary>
        public float frameTime = 0.3f;
        /// <summary>Whether the flip-book starts over after the last frame (default true); without it it stays on the last.</summary>
        public bool loop = true;
        /// <summary>Seconds the current frame has shown.</summary>
        public float currentFrameTime;
        /// <summary>The index of the frame shown.</summary>
        public int currentFrame;
        /// <summary>The renderer the frames go to; the object's own when not set.</summary>
        public SpriteRenderer? spriteRender;

        protected override void OnStart()
        {
            if (!spriteRender.IsAlive()) spriteRender = Get<SpriteRenderer>();
        }

        protected override void OnFrame() => Advance(Clock.Delta);

        public void Advance(float dt)
        {
            // No sprites: nothing to show, nothing to count.
            if (sprites is not { Length: > 0 } list) return;
            currentFrameTime += dt;
            if (currentFrameTime < frameTime) return;
            currentFrame++;
            currentFrame = loop ? currentFrame % list.Length : Math.Min(currentFrame, list.Length - 1);
            if (spriteRender.IsAlive()) spriteRender!.Sprite = list[currentFrame];
            currentFrameTime = 0;
        }
    }

    /// <summary>
    /// Clears its trail whenever it is switched on or off, so a trail starts fresh each time its
    /// object appears. The trail is looked up on the object when first needed.
    /// </summary>
    public class TrailHandler : Component
    {
        /// <summary>The trail cleared; the object's own when not set.</summary>
        public TrailRenderer? trail;

        protected override void OnEnabled() => Clear();

        protected override void OnDisabled() => Clear();

        private void Clear()
        {
            if (!trail.IsAlive()) trail = Get<TrailRenderer>();
            if (trail.IsAlive()) trail!.Clear();
        }
    }
}

/// <summary>A flip-book on a UI image: shows each sprite in turn every <see cref="frameTime"/> seconds, looping; an empty entry hides the image.</summary>
public class ImageAnimation : Component
{
    /// <summary>The frames shown in turn; an empty entry hides the image for its turn.</summary>
    public Sprite?[]? sprites;
    /// <summary>Seconds each frame shows.</summary>
    public float frameTime;
    /// <summary>The index of the next frame.</summary>
    public int currentIndex;
    /// <summary>Seconds the current frame has shown.</summary>
    public float currentTime;
    /// <summary>The image the frames go to.</summary>
    public Engine.UI.Image? img;

    protected override void OnFrame() => Advance(Clock.Delta);

    public void Advance(float dt)
    {
        // No sprites: nothing to show, nothing to count.
        if (sprites is not { Length: > 0 } list) return;
        currentTime += dt;
        if (currentTime < frameTime) return;
        if (img.IsAlive())
        {
            var s = list[currentIndex % list.Length];
            if (s is null) img!.Enabled = false;
            else
            {
                img!.Enabled = true;
                img.Sprite = s;
            }
        }
        currentTime = 0;
        currentIndex = (currentIndex + 1) % list.Length;
    }
}
