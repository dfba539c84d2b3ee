using Engine.Rendering;
using Engine.Time;

namespace Wraper;

/// <summary>The scripts' switch for the frame-rate target and the quality level.</summary>
public class QualityManager : Core.PersistentSingleton<QualityManager>
{
    public int targetFrameRate = 30;
    public int DefaultScreenWidth = 1334;
    public int DefaultScreenHeight = 750;
    public int DesignWidth = 960;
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

    public void SetDefaultResolution()
    {
        DefaultScreenWidth = Screen.Width;
        DefaultScreenHeight = Screen.Height;
        Screen.SetResolution(DefaultScreenWidth, DefaultScreenHeight, Screen.FullScreen);
    }
}
