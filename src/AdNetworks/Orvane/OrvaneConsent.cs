using System.Text.Json;
using System.Text.Json.Serialization;
using HouseCrew.Engine;

namespace HouseCrew.AdNetworks;

public enum OrvaneConsentStatus { NotYetDetermined, NotRequired, Required, Obtained }

/// <summary>Forces the consent region for testing; disabled means the device's own region.</summary>
public enum OrvaneDebugGeography { Disabled, Eea, NotEea }

/// <summary>What a consent update is asked with.</summary>
public sealed class OrvaneConsentRequest
{
    public bool TagForUnderAgeOfConsent { get; set; }
    /// <summary>The app is made for children: the form is still shown to the grown-up where the region asks, but ads are never personalised.</summary>
    public bool TagForChildDirectedTreatment { get; set; }
    public OrvaneDebugGeography DebugGeography { get; set; }
    public List<string> TestDeviceIds { get; set; } = new();
}

/// <summary>A consent-module error; the controller hands its text to the game.</summary>
public sealed class OrvaneFormError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>
/// Network A's consent module. The status is remembered between runs in the user's data folder
/// (a missing or unreadable store counts as not yet determined). Ads may be requested once consent
/// is obtained or not required.
/// </summary>
public sealed class OrvaneConsentInformation
{
    public const string StoreFileName = "orvane-consent.json";

    readonly OrvaneSdk _sdk;
    bool _updated;
    bool _regionRequires;

    internal OrvaneConsentInformation(OrvaneSdk sdk)
    {
        _sdk = sdk;
        StorePath = Path.Combine(sdk.Platform.Runtime.Platform.UserDataPath, StoreFileName);
        if (sdk.Settings.ForgetConsent) Forget();
        else Load();
    }

    public string StorePath { get; }
    public OrvaneConsentStatus ConsentStatus { get; private set; } = OrvaneConsentStatus.NotYetDetermined;
    /// <summary>The grown-up's answer on the form: personalised ads allowed; none before an answer.</summary>
    public bool? ConsentGiven { get; private set; }
    /// <summary>The last request the game made (the inspector shows it).</summary>
    public OrvaneConsentRequest? LastRequest { get; private set; }
    /// <summary>The last consent request was tagged as coming from an app for children.</summary>
    public bool ChildDirected => LastRequest?.TagForChildDirectedTreatment ?? false;

    public bool CanRequestAds() => ConsentStatus is OrvaneConsentStatus.Obtained or OrvaneConsentStatus.NotRequired;

    /// <summary>The privacy-options entry point must be offered (the region asks for consent).</summary>
    public bool PrivacyOptionsRequired => _updated ? _regionRequires : ConsentStatus is OrvaneConsentStatus.Obtained or OrvaneConsentStatus.Required;

    /// <summary>Fetches the consent requirements for this device; the callback runs on the game thread.</summary>
    public void Update(OrvaneConsentRequest request, Action<OrvaneFormError?> onComplete)
    {
        LastRequest = request;
        _sdk.AfterLatency(() =>
        {
            if (!_sdk.Platform.DeviceOnline)
            {
                _sdk.RaiseOnGameThread(() => onComplete(new OrvaneFormError(1, "Consent information could not be updated: no internet connection.")));
                return;
            }
            bool requires = request.DebugGeography switch
            {
                OrvaneDebugGeography.Eea => true,
                OrvaneDebugGeography.NotEea => false,
                _ => _sdk.Settings.ConsentRequired,
            };
            // a child-directed request gets no form: ads are limited instead
            if (request.TagForUnderAgeOfConsent) requires = false;
            _regionRequires = requires;
            _updated = true;
            SetStatus(!requires ? OrvaneConsentStatus.NotRequired
                : ConsentGiven.HasValue ? OrvaneConsentStatus.Obtained : OrvaneConsentStatus.Required);
            _sdk.RaiseOnGameThread(() => onComplete(null));
        });
    }

    /// <summary>Loads and shows the consent form when consent is required; calls back once it is answered (or at once when none is needed).</summary>
    public void LoadAndShowConsentFormIfRequired(Action<OrvaneFormError?> onComplete)
    {
        if (ConsentStatus != OrvaneConsentStatus.Required)
        {
            _sdk.RaiseOnGameThread(() => onComplete(null));
            return;
        }
        _sdk.AfterLatency(() =>
        {
            if (_sdk.Settings.ConsentFormFails || !_sdk.Platform.DeviceOnline)
            {
                _sdk.RaiseOnGameThread(() => onComplete(new OrvaneFormError(2, "The consent form could not be loaded.")));
                return;
            }
            bool shown = _sdk.Platform.Overlay.ShowConsentForm(FormKind.Consent, answer =>
            {
                if (answer.HasValue) Answer(answer.Value);
                _sdk.RaiseOnGameThread(() => onComplete(null));
            });
            if (!shown) _sdk.RaiseOnGameThread(() => onComplete(new OrvaneFormError(3, "Another form is showing.")));
        });
    }

    /// <summary>Shows the privacy-options form, where the answer can be changed; calls back when it is closed.</summary>
    public void ShowPrivacyOptionsForm(Action<OrvaneFormError?> onComplete)
    {
        if (!PrivacyOptionsRequired)
        {
            _sdk.RaiseOnGameThread(() => onComplete(new OrvaneFormError(4, "Privacy options are not required for this device.")));
            return;
        }
        _sdk.AfterLatency(() =>
        {
            if (!_sdk.Platform.DeviceOnline)
            {
                _sdk.RaiseOnGameThread(() => onComplete(new OrvaneFormError(2, "The privacy options form could not be loaded.")));
                return;
            }
            bool shown = _sdk.Platform.Overlay.ShowConsentForm(FormKind.PrivacyOptions, answer =>
            {
                if (answer.HasValue) Answer(answer.Value);
                _sdk.RaiseOnGameThread(() => onComplete(null));
            });
            if (!shown) _sdk.RaiseOnGameThread(() => onComplete(new OrvaneFormError(3, "Another form is showing.")));
        });
    }

    /// <summary>Forgets the stored answer (a fresh install).</summary>
    public void Forget()
    {
        ConsentGiven = null;
        ConsentStatus = OrvaneConsentStatus.NotYetDetermined;
        try { if (File.Exists(StorePath)) File.Delete(StorePath); }
        catch (Exception e) { Log.Error($"Orvane: consent store {StorePath} could not be removed: {e.Message}"); }
    }

    internal void Answer(bool consent)
    {
        ConsentGiven = consent;
        SetStatus(OrvaneConsentStatus.Obtained);
    }

    Log Log => _sdk.Platform.Runtime.Log;

    void SetStatus(OrvaneConsentStatus status)
    {
        ConsentStatus = status;
        Save();
    }

    sealed class Stored
    {
        [JsonPropertyName("status")] public string? Status { get; set; }
        [JsonPropertyName("consent")] public bool? Consent { get; set; }
    }

    void Load()
    {
        try
        {
            if (!File.Exists(StorePath))
            {
                Log.Info("Orvane: no stored consent, consent not yet determined");
                return;
            }
            // a regular file of a few bytes: a pipe or a device in its place must not hold the start
            var stored = JsonSerializer.Deserialize<Stored>(RegularFile.ReadAllText(StorePath, 64 * 1024));
            // only the names it writes: Enum.TryParse would take "3" as Obtained
            if (stored?.Status == null || !Enum.GetNames<OrvaneConsentStatus>().Contains(stored.Status, StringComparer.Ordinal))
                throw new InvalidDataException("no valid status");
            var status = Enum.Parse<OrvaneConsentStatus>(stored.Status);
            if (status == OrvaneConsentStatus.Obtained && stored.Consent == null)
                throw new InvalidDataException("an obtained consent without its answer");
            ConsentStatus = status;
            ConsentGiven = stored.Consent;
            Log.Info($"Orvane: stored consent status {status}");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ConsentStatus = OrvaneConsentStatus.NotYetDetermined;
            ConsentGiven = null;
            Log.Error($"Orvane: consent store {StorePath} is unreadable ({(e is IOException or UnauthorizedAccessException ? RegularFile.Reason(e, StorePath) : e.Message)}), consent not yet determined");
        }
    }

    void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
            var json = JsonSerializer.Serialize(new Stored { Status = ConsentStatus.ToString(), Consent = ConsentGiven });
            // write then move, so a crash mid-write cannot leave half a file; the temp file is this
            // save's own, as two runs may share one user-data folder, and the move replaces atomically
            var tmp = $"{StorePath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            try
            {
                File.WriteAllText(tmp, json);
                File.Move(tmp, StorePath, true);
            }
            catch
            {
                try { File.Delete(tmp); } catch (Exception) { }
                throw;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Orvane: consent store {StorePath} could not be written: {e.Message}");
        }
    }
}

/// <summary>
/// The scene component that runs network A's consent forms for the game: gather consent (update,
/// then the form if one is needed) and the privacy-options form. Each calls back with an error text
/// or none. An optional privacy button is shown only where privacy options are required.
/// </summary>
public class OrvaneConsentController : Script
{
    public GameObject? privacyButton;

    OrvaneConsentInformation Consent => AdPlatform.Of(Runtime).Orvane.Consent;

    public bool CanRequestAds => Consent.CanRequestAds();

    protected override void Start() => UpdatePrivacyButton();

    public void GatherConsent(OrvaneConsentRequest request, Action<string?> onComplete)
    {
        var consent = Consent;
        consent.Update(request, updateError =>
        {
            if (updateError != null)
            {
                onComplete(updateError.Message);
                return;
            }
            consent.LoadAndShowConsentFormIfRequired(formError =>
            {
                UpdatePrivacyButton();
                onComplete(formError?.Message);
            });
        });
    }

    public void ShowPrivacyOptionsForm(Action<string?> onComplete) =>
        Consent.ShowPrivacyOptionsForm(error =>
        {
            UpdatePrivacyButton();
            onComplete(error?.Message);
        });

    void UpdatePrivacyButton()
    {
        if (privacyButton != null && !privacyButton.IsDestroyed) privacyButton.SetActive(Consent.PrivacyOptionsRequired);
    }
}
