namespace Chuhan.Game.Services;

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    void Show(Action<string?> onDismissed);
}

/// <summary>The user-consent service: consent information, and a form to ask with when one is needed.</summary>
public interface IConsentProvider
{
    /// <summary>Refreshes the consent information; the answer is an error text or none.</summary>
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onDone);

    bool IsConsentFormAvailable { get; }

    /// <summary>True when the user must be asked before adverts may use personal data.</summary>
    bool IsConsentRequired { get; }

    void LoadConsentForm(Action<IConsentForm?, string?> onLoaded);
}

/// <summary>The desktop's consent service: our own cards use no personal data, so there is never anything to ask.</summary>
public sealed class LocalConsentProvider : IConsentProvider
{
    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onDone) => onDone(null);

    public bool IsConsentFormAvailable => false;

    public bool IsConsentRequired => false;

    public void LoadConsentForm(Action<IConsentForm?, string?> onLoaded) => onLoaded(null, "no form");
}

/// <summary>
/// Asks for the user's consent on the home screen, once the advertising service is ready: refresh the
/// consent information, load the form when there is one, and show it when consent is required. Any error
/// ends the flow without a word; the form's outcome is not used.
/// </summary>
public sealed class UmpManager
{
    private readonly IConsentProvider consent;

    public UmpManager(IAdvertProvider adverts, IConsentProvider consent)
    {
        this.consent = consent ?? throw new ArgumentNullException(nameof(consent));
        adverts.Initialize(() => isReady = true);
    }

    public bool isReady { get; private set; }
    public IConsentForm? _consentForm { get; private set; }

    public void _CheckShowGDPR()
    {
        if (!isReady) return;
        consent.RequestConsentInfoUpdate(false, error =>
        {
            if (error != null || !consent.IsConsentFormAvailable) return;
            consent.LoadConsentForm((form, loadError) =>
            {
                if (loadError != null || form == null) return;
                _consentForm = form;
                if (consent.IsConsentRequired) form.Show(_ => { });
            });
        });
    }
}
