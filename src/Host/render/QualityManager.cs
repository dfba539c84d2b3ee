using Engine.Rendering;
using Engine.Time;

namespace Wraper;

/// <summary>The scripts' switch for the frame-rate target and the quality level.</summary>
public class QualityManager : Core.PersistentSingleton<QualityManager>
{
    /// <summary>The frame rate asked for by <see cref="SetQuality"/> (default 30).</summary>
    public int targetFrameRate = 30;
    /// <summary>The screen width in pixels, taken when the manager starts.</summary>
    public int DefaultScreenWidth = 1334;
    /// <summary>The screen height in pixels, taken when the manager starts.</summary>
    public int DefaultScreenHeight = 750;
    /// <summary>The design width in pixels (default 960); kept for the scripts.</summary>
    public int DesignWidth = 960;
    /// <summary>The design height in pixels (default 540); kept for the scripts.</summary>
    public int DesignHeight = 540;

    protected override void OnStart()
    {
        DefaultScreenWidth = Screen.Width;
        DefaultScreenHeight = Screen.Height;
    }

    /// <summary>Level 3 of the quality table for index 0, level 2 for any other.</summary>
    public void SetQuality(int index)
    {
        Clock.TargetFrameRate = targetFrameRate;
        QualitySettings.SetQualityLevel(index == 0 ? 3 : 2);
    }

    /// <summary>Takes the current screen size as the default and asks for it again.</summary>
    public void SetDefaultResolution()
    {
        DefaultScreenWidth = Screen.Width;
        DefaultScreenHeight = Screen.Height;
        Screen.SetResolution(DefaultScreenWidth, DefaultScreenHeight, Screen.FullScreen);
    }
}
