using System.Globalization;
using Busline.Game.Ads;
using Busline.Platform.Core;
using Busline.Platform.Scheduling;

namespace Busline.Game.Frontend;

/// <summary>
/// The in-level star prompt. A tap on a star lights that many stars; three or fewer are thanked and the prompt closes
/// three seconds later (the game counts as rated at once), four or five bring up the invitation to rate on the store a
/// second later. Its steps are routines waiting in real time: the complete panel that opens it has stopped game time.
/// Sits on the prompt's own object; every opening starts with no star lit.
/// </summary>
public sealed class LocalIngameRating : Component
{
    public const string AppRatedKey = "AppRated";
    /// <summary>Stars up to this many are thanked; more are invited to the store.</summary>
    public const int ThankYouAtMost = 3;

    /// <summary>The prompt panel with the star buttons.</summary>
    public GameObject? _RatePanel;
    /// <summary>The lit star images, first star first.</summary>
    public GameObject[] _stars = [];
    /// <summary>The invitation to rate on the store, with its buttons.</summary>
    public GameObject? _takeHimToStore;
    public GameObject? _ThankYouSoMuch;

    protected override void OnEnable()
    {
        foreach (var star in _stars) star.SetActive(false);
        _takeHimToStore?.SetActive(false);
        _ThankYouSoMuch?.SetActive(false);
    }

    /// <summary>A star button: <paramref name="_i_rate"/> stars given (1..5).</summary>
    public void InGameRate(int _i_rate)
    {
        foreach (var star in _stars) star.SetActive(false);
        for (int i = 0; i < _i_rate && i < _stars.Length; i++) _stars[i].SetActive(true);
        AnalyticsLog.For(Engine).NamedEvent("Rating Ingame : " + _i_rate.ToString(CultureInfo.InvariantCulture));
        if (_i_rate <= ThankYouAtMost)
        {
            StartRoutine(After(1f, thankyouSomuch));
            Engine.Save.SetInt(AppRatedKey, 1);
        }
        else
        {
            StartRoutine(After(1f, Takehimtosthestore));
        }
    }

    public void Takehimtosthestore() => _takeHimToStore?.SetActive(true);

    public void thankyouSomuch()
    {
        _ThankYouSoMuch?.SetActive(true);
        StartRoutine(After(2f, RemovePopUopsofRating));
    }

    /// <summary>Closes the prompt (also the invitation's close button).</summary>
    public void RemovePopUopsofRating()
    {
        _takeHimToStore?.SetActive(false);
        _ThankYouSoMuch?.SetActive(false);
        _RatePanel?.SetActive(false);
    }

    /// <summary>The invitation's rate button (it also opens the store through the game controller).</summary>
    public void AgreesToRateOnStore() => AnalyticsLog.For(Engine).NamedEvent("Agrees To Rate On Store");

    // A second tap within the delay starts a second wait; both run, each to its own time.
    private static IEnumerator<Wait> After(float realSeconds, Action step)
    {
        yield return Wait.RealSeconds(realSeconds);
        step();
    }
}
