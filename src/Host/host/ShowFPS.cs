using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Time;

namespace FastShadow;

/// <summary>An on-screen frame-rate read-out in the top right corner, refreshed every interval of real time.</summary>
public class ShowFPS : Component
{
    /// <summary>Seconds of real time between two read-out refreshes (default 0.5).</summary>
    public float f_UpdateInterval = 0.5f;
    /// <summary>The real time of the last refresh, in seconds.</summary>
    public float f_LastInterval;
    /// <summary>Frames counted since the last refresh.</summary>
    public int i_Frames;
    /// <summary>The frame rate shown, frames per second.</summary>
    public float f_Fps;
    /// <summary>Whether the read-out is drawn (default true).</summary>
    public bool isShow = true;

    protected override void OnStart()
    {
        i_Frames = 0;
        f_LastInterval = (float)Clock.RealTime;
    }

    protected override void OnFrame()
    {
        ++i_Frames;
        var now = (float)Clock.RealTime;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
    }

    protected override void OnGui()
    {
        if (!isShow) return;
        Gui.Label(new Rect(Screen.Width - 60, 0, 60, 100), "FPS:" + f_Fps.ToString("f1", CultureInfo.InvariantCulture));
    }
}
