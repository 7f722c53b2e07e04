using Busline.Platform.Audio;
using Busline.Platform.Core;

namespace Busline.Game.Level;

/// <summary>
/// Pauses the level's sounds (the buses, the stops' doors and announcements, the action music) while game time stands
/// still, and lets each one go on where it was when time runs again. Sounds play in real time, so without this an
/// engine would drone and an alarm beep behind the pause panel. Checks the time scale in <c>LateUpdate</c>, after
/// everything that frame has set it.
/// </summary>
public sealed class TimeBoundSounds : Component
{
    private readonly List<AudioSource> _paused = new();
    private bool _stopped;

    /// <summary>The sources that follow game time.</summary>
    public List<AudioSource> Sources { get; } = new();

    /// <summary>True while the sources are held because time stands still.</summary>
    public bool Holding => _stopped;

    protected override void LateUpdate()
    {
        bool stopped = Time.TimeScale == 0f;
        if (stopped == _stopped) return;
        _stopped = stopped;
        if (stopped)
        {
            for (int i = 0; i < Sources.Count; i++)
            {
                var s = Sources[i];
                if (s.IsClipPlaying && !s.IsPaused)
                {
                    s.Pause();
                    _paused.Add(s);
                }
            }
        }
        else
        {
            for (int i = 0; i < _paused.Count; i++)
                if (_paused[i].IsPaused) _paused[i].UnPause();
            _paused.Clear();
        }
    }
}
