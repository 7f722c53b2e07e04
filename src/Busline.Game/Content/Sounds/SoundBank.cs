using Busline.Platform.Audio;

namespace Busline.Game.Content.Sounds;

/// <summary>
/// The game's sounds, each made once and shared by every source that plays it; a clip's samples are rendered when
/// first asked for (the sound device loading it, or the host's preparation), so a headless run renders none.
/// One bank per engine (register it as a service) so repeated scene loads do not render again.
/// </summary>
public sealed class SoundBank
{
    private readonly Lazy<AudioClip> _horn = new(GameSounds.Horn), _reverse = new(GameSounds.ReverseBeep), _airBrake = new(GameSounds.AirBrake),
        _doorOpen = new(GameSounds.DoorOpen), _doorClose = new(GameSounds.DoorClose), _click = new(GameSounds.ButtonClick),
        _checkpoint = new(GameSounds.Checkpoint), _flash = new(GameSounds.CameraFlash), _panic = new(GameSounds.CrowdPanic),
        _music = new(() => AsMusic(GameSounds.BackgroundMusic())), _engine = new(GameSounds.EngineLoop);
    private readonly Lazy<AudioClip[]> _announce = new(GameSounds.Announcements), _radio = new(() => Array.ConvertAll(GameSounds.RadioSongs(), AsMusic));

    // The music and the radio follow the player's music volume wherever they play.
    private static AudioClip AsMusic(AudioClip clip)
    {
        clip.Channel = AudioChannel.Music;
        return clip;
    }

    public AudioClip Horn => _horn.Value;
    public AudioClip ReverseAlarm => _reverse.Value;
    public AudioClip AirBrake => _airBrake.Value;
    public AudioClip DoorOpen => _doorOpen.Value;
    public AudioClip DoorClose => _doorClose.Value;
    public IReadOnlyList<AudioClip> Announcements => _announce.Value;
    public AudioClip ButtonClick => _click.Value;
    public AudioClip Checkpoint => _checkpoint.Value;
    public AudioClip CameraFlash => _flash.Value;
    public AudioClip CrowdPanic => _panic.Value;
    public AudioClip BackgroundMusic => _music.Value;
    public IReadOnlyList<AudioClip> RadioSongs => _radio.Value;
    public AudioClip Engine => _engine.Value;

    /// <summary>Every clip with whether it is meant to loop.</summary>
    public IEnumerable<(AudioClip clip, bool loops)> All()
    {
        yield return (Horn, false); yield return (ReverseAlarm, false); yield return (AirBrake, false);
        yield return (DoorOpen, false); yield return (DoorClose, false);
        foreach (var a in Announcements) yield return (a, false);
        yield return (ButtonClick, false); yield return (Checkpoint, false); yield return (CameraFlash, false);
        yield return (CrowdPanic, true); yield return (BackgroundMusic, true);
        foreach (var r in RadioSongs) yield return (r, false);
        yield return (Engine, true);
    }
}
