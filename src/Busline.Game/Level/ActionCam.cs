using Busline.Game.Content.Vehicles;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Scheduling;
using Busline.Platform.Vehicles;

namespace Busline.Game.Level;

/// <summary>
/// A slow-motion moment: when the bus's visible body (tagged "PlayerMesh") enters this object's trigger volume, game
/// time drops to a quarter with a four-times-shorter physics step, cinema bars close in, the player's chase camera
/// pulls in over three flashes, and after five real seconds everything is as it was. Runs from the trigger message as
/// the routine "ActivateActionCam", whose waits are real time. It never starts after the level has ended, never undoes
/// a pause or an end, and is ready again only once the bus has left the volume.
/// </summary>
public sealed class ActionCam : Component, ITriggerHandler
{
    public const string Routine = "ActivateActionCam";
    public const float SlowTimeScale = 0.25f;
    public const float SlowFixedStep = 0.005f;
    public const float NormalFixedStep = 0.02f;

    /// <summary>The sequence is running.</summary>
    public bool isActive { get; private set; }

    /// <summary>The camera the player sees; its distance is pulled in and given back.</summary>
    public ChaseCamera? Cam;
    public AudioSource? PlayMusic;
    /// <summary>Sound of each flash.</summary>
    public AudioSource? ActionFlash;
    public UIController? uicontroller;
    public GameController? gm;

    private bool _busInside;
    private bool _armed = true;
    private float _cameraDistance;

    /// <summary>Whether the next entry of the bus starts the sequence.</summary>
    public bool IsReady => _armed && !isActive;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(BusBuilder.PlayerMeshTag)) return;
        _busInside = true;
        if (isActive || !_armed || gm is { HasEnded: true } || uicontroller is { State: not UIState.Driving }) return;
        _armed = false;
        isActive = true;
        StartRoutine(Routine, ActivateActionCam());
        uicontroller?.SetDrivingTimeScale(SlowTimeScale);
        if (uicontroller == null) Time.TimeScale = SlowTimeScale;
        Time.FixedDeltaTime = SlowFixedStep;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(BusBuilder.PlayerMeshTag)) return;
        _busInside = false;
        if (!isActive) _armed = true;
    }

    private IEnumerator<Wait> ActivateActionCam()
    {
        uicontroller?.SetInGameShown(false);
        SetBlur(true);
        SetBars(true);
        PlayMusic?.Play();
        gm?.CameraSwitch?.Hold();   // from the cab too, the moment is seen from behind
        _cameraDistance = Cam?.Distance ?? 0f;
        yield return Wait.RealSeconds(1f);

        foreach (float distance in PullIn)
        {
            Flash();
            if (Cam != null) Cam.Distance = distance;
            yield return Wait.RealSeconds(distance == PullIn[^1] ? 2f : 1f);
        }

        uicontroller?.SetInGameShown(true);
        if (Cam != null) Cam.Distance = _cameraDistance;
        gm?.CameraSwitch?.Release();
        SetBlur(false);
        uicontroller?.SetDrivingTimeScale(1f);
        if (uicontroller == null) Time.TimeScale = 1f;
        Time.FixedDeltaTime = NormalFixedStep;
        SetBars(false);
        yield return Wait.RealSeconds(1f);

        PlayMusic?.Stop();
        isActive = false;
        if (!_busInside) _armed = true;
    }

    /// <summary>The camera distances of the three flashes, metres.</summary>
    private static readonly float[] PullIn = [20f, 15f, 10f];

    private void Flash()
    {
        // Each flash is a white frame fading out, so however many there are, none is left on screen.
        if (uicontroller?.ActionFlash is { } flash)
        {
            flash.SetShown(true, instant: true);
            flash.SetShown(false);
        }
        ActionFlash?.Play();
    }

    private void SetBars(bool shown)
    {
        if (uicontroller == null) return;
        foreach (var bar in uicontroller.ActionBars) bar.SetShown(shown);
    }

    private void SetBlur(bool on)
    {
        if (gm?.motionBlur is { } blur) blur.ExtraBlur = on;
    }
}
