using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;

/// <summary>
/// How scripts reach the character pieces of a scene by object name: skeletons, wheels and sound
/// sources, inactive objects included (a screen may keep a piece asleep until its script is ready).
/// </summary>
public static class CharacterFind
{
    /// <summary>The skeleton renderer on the object of that name (inactive objects too), or nil.</summary>
    public static SkeletonRenderer? Skeleton(string name) => Object(name)?.Get<SkeletonRenderer>();

    /// <summary>The prize wheel on the object of that name (inactive objects too), or nil.</summary>
    public static VortaWheel? Wheel(string name) => Object(name)?.Get<VortaWheel>();

    /// <summary>The sound source on the object of that name (inactive objects too), or nil.</summary>
    public static SoundSource? Source(string name) => Object(name)?.Get<SoundSource>();

    /// <summary>Switches an object on or off; false when there is no object of that name.</summary>
    public static bool SetActive(string name, bool active)
    {
        if (Object(name) is not { } go) return false;
        go.SetActive(active);
        return true;
    }

    /// <summary>Plays a skeleton clip on track 0; false when the object or the clip is missing.</summary>
    public static bool PlayClip(string name, string clip, bool loop) => Skeleton(name)?.Player?.Play(0, clip, loop) is not null;

    private static SceneObject? Object(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (SceneObject.Find(name) is { } active) return active;
        foreach (var o in EngineContext.Current.World.AllObjects(includeInactive: true))
            if (o.Name == name) return o;
        return null;
    }
}
