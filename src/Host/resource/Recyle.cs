using System.Collections;
using Core.Resource;
using Engine.Core;
using Engine.Routines;

/// <summary>Something on a pooled object that resets itself when the object leaves or re-enters its pool.</summary>
public class RecyleObj : Component
{
    /// <summary>The object goes back to a pool.</summary>
    public virtual void Recyle() { }

    /// <summary>The object comes out of a pool.</summary>
    public virtual void Reuse() { }
}

/// <summary>Replays a particle effect when its object is reused.</summary>
public class RecyleParticle : RecyleObj
{
    /// <summary>The particle effect replayed on reuse; the object's own when not set.</summary>
    public ParticlePlayer? particle;

    protected override void OnStart()
    {
        if (!particle.IsAlive()) particle = Get<ParticlePlayer>();
    }

    public override void Reuse()
    {
        if (particle.IsAlive()) particle!.Play(false);
    }
}

/// <summary>Restarts the animation state that was current when it first ran.</summary>
public class RecyleAnimator : RecyleObj
{
    /// <summary>The animator restarted on reuse; the object's own when not set.</summary>
    public StateAnimator? animator;
    /// <summary>The state the animator was in when the component started; reuse plays it from the start.</summary>
    public int initAnimationNameHash;

    protected override void OnStart()
    {
        if (!animator.IsAlive()) animator = Get<StateAnimator>();
        if (animator.IsAlive()) initAnimationNameHash = animator!.CurrentStateHash(0);
    }

    public override void Reuse()
    {
        if (!animator.IsAlive()) return;
        animator!.Enabled = true;
        animator.Play(initAnimationNameHash, 0, 0f);
    }

    public override void Recyle()
    {
        if (animator.IsAlive()) animator!.Enabled = false;
    }
}

/// <summary>The script-facing list of an object's <see cref="RecyleObj"/> parts, run in order.</summary>
public class RecyleInterface : Component
{
    /// <summary>The parts run, in order.</summary>
    public RecyleObj[] recyleObjs = [];

    /// <summary>Tells every live part that the object comes out of a pool.</summary>
    public void Reuse()
    {
        foreach (var r in recyleObjs)
            if (r.IsAlive()) r.Reuse();
    }

    /// <summary>Tells every live part that the object goes back to a pool.</summary>
    public void Recyle()
    {
        foreach (var r in recyleObjs)
            if (r.IsAlive()) r.Recyle();
    }
}

namespace NR
{
    /// <summary>Switches its object off a fixed time of game time after each time it is switched on.</summary>
    public class TimedAutoRecycle : Component
    {
        /// <summary>Seconds of game time the object stays on (default 1).</summary>
        public float TimeBeforeRecycle = 1.0f;

        protected override void OnEnabled() => StartRoutine(Recycle());

        protected virtual IEnumerator Recycle()
        {
            yield return new WaitSeconds(TimeBeforeRecycle);
            Owner.SetActive(false);
        }
    }
}
