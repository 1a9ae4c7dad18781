/*
 * Checks the order of the consent flow: request an update, load a form if one is available, and
 * show it if consent is required. The fake provider and form answer inside the call, so one
 * _CheckShowGDPR runs the whole flow before it returns and the counters can be read at once. The
 * advertising provider supplies the readiness signal that must arrive first.
 */
using Chuhan.Game.Services;

namespace Chuhan.Game.Tests.Services.Ads;

/// <summary>The consent flow on home: each step may end it silently; only a required consent shows the form.</summary>
public sealed class UmpManagerTests
{
    private sealed class Form : IConsentForm
    {
        public int Shows { get; private set; }

        public void Show(Action<string?> onDismissed)
        {
            Shows++;
            // Dismisses at once with no error, as if the player had answered immediately.
            onDismissed(null);
        }
    }

    private sealed class Consent : IConsentProvider
    {
        public string? UpdateError { get; init; }
        public bool IsConsentFormAvailable { get; init; } = true;
        public bool IsConsentRequired { get; init; } = true;
        public string? LoadError { get; init; }
        public Form TheForm { get; } = new();
        public List<bool> Updates { get; } = [];
        public int Loads { get; private set; }

        public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> onDone)
        {
            // Recorded before the answer, so a failed update still counts as asked.
            Updates.Add(tagForUnderAgeOfConsent);
            onDone(UpdateError);
        }

        public void LoadConsentForm(Action<IConsentForm?, string?> onLoaded)
        {
            Loads++;
            // Hands over either a form or an error, not both.
            onLoaded(LoadError == null ? TheForm : null, LoadError);
        }
    }

    /// <summary>
    /// Each row stops the flow at a different step. In the second, the form is loaded but consent
    /// is not required, giving one load and no show.
    /// </summary>
    public static TheoryData<string?, bool, bool, string?, int, int> Flows => new()
    {
        // update error, form available, consent required, load error -> loads, shows
        { null, true, true, null, 1, 1 },
        { null, true, false, null, 1, 0 },
        { "offline", true, true, null, 0, 0 },
        { null, false, true, null, 0, 0 },
        { null, true, true, "broken", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void The_consent_flow(string? updateError, bool available, bool required, string? loadError, int loads, int shows)
    {
        var consent = new Consent { UpdateError = updateError, IsConsentFormAvailable = available, IsConsentRequired = required, LoadError = loadError };
        var ump = new UmpManager(new TestAdvertProvider(), consent);
        // Ready straight away because the test provider's default dispatcher runs the completion
        // callback inline.
        Assert.True(ump.isReady);
        ump._CheckShowGDPR();
        Assert.Equal([false], consent.Updates);
        Assert.Equal(loads, consent.Loads);
        Assert.Equal(shows, consent.TheForm.Shows);
        // A loaded form is kept even when it is not shown, as in the second row; a failed load
        // leaves null.
        Assert.Equal(loads == 1 && loadError == null, ump._consentForm != null);
    }

    [Fact]
    public void Nothing_is_asked_before_the_advertising_service_is_ready()
    {
        var queued = new List<Action>();
        var provider = new TestAdvertProvider();
        // Must be set before the manager is created, otherwise the completion would run inline and
        // the not-ready state could not be observed.
        provider.SetEventDispatcher(queued.Add);
        var consent = new Consent();
        var ump = new UmpManager(provider, consent);
        ump._CheckShowGDPR();
        Assert.Empty(consent.Updates);
        queued.ForEach(a => a());
        ump._CheckShowGDPR();
        // A single update shows that the early call was dropped, not remembered and repeated once
        // the service became ready.
        Assert.Single(consent.Updates);
    }

    [Fact]
    public void The_local_consent_service_never_has_a_form_to_show()
    {
        var ump = new UmpManager(new TestAdvertProvider(), new LocalConsentProvider());
        ump._CheckShowGDPR();
        Assert.Null(ump._consentForm);
    }
}
