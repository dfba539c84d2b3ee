using Engine.Core;

namespace Core.Resource;

/// <summary>What a pooled object's particle effect must offer for <see cref="RecyleParticle"/>: a restart.</summary>
public abstract class ParticlePlayer : Component
{
    /// <summary>Starts the effect from the beginning; with children, nested effects too.</summary>
    public abstract void Play(bool withChildren);
}

/// <summary>What a state-machine animator must offer for <see cref="RecyleAnimator"/>.</summary>
public abstract class StateAnimator : Component
{
    /// <summary>The full-path hash of the state now playing on a layer.</summary>
    public abstract int CurrentStateHash(int layer);

    /// <summary>Plays a state on a layer from a normalised time (0 = its start).</summary>
    public abstract void Play(int stateHash, int layer, float normalizedTime);
}
