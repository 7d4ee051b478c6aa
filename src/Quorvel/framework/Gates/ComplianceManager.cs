/*
 * Relays the host's consent events to registered callbacks, and picks the country code in force
 * from the host's override and the backend configuration. The consent class subscribes to the
 * plugin in its constructor; from then on the plugin's events drive its ready flag, its caches and
 * both callback lists. The country code class keeps the backend's value up to date through a
 * configuration callback and asks the host for an override on each read.
 */
using Quorvel.Corvane;
using Quorvel.Verdane.Backend;
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.Persistence.Preferences;

namespace Quorvel.Verdane.Gates
{
    /// <summary>The managed side of the host's consent service. Main thread only.</summary>
    public sealed class ComplianceManager
    {
        public const string InitialCollectedPrefKey = "ComplianceManager.InitialCollected";

        private readonly ICompliancePlugin CompliancePlugin;
        private readonly IPreferences Preferences;
        private readonly Dictionary<string, bool?> NonKidsContentCache = new(StringComparer.Ordinal);
        private readonly Dictionary<string, bool?> ThirdPartyUserAccountCache = new(StringComparer.Ordinal);
        private readonly List<Action> RegisteredPreferenceCollectionReadyDelegates = new();
        private readonly List<Action> RegisteredCompliancePreferencesCollectedDelegates = new();

        /// <summary>
        /// Goes true on the host's ready event and false again when a collection is requested or
        /// has finished, so each round needs a new ready event.
        /// </summary>
        public bool PreferenceCollectionReady { get; private set; }

        public ComplianceManager(ICompliancePlugin compliancePlugin, IPreferences preferences)
        {
            CompliancePlugin = compliancePlugin;
            Preferences = preferences;
            compliancePlugin.OnPreferenceCollectionReady += OnPreferenceCollectionReady;
            compliancePlugin.OnUserCompliancePreferencesCollected += OnUserCompliancePreferencesCollected;
        }

        public void RegisterAndTriggerPreferenceCollectionReadyDelegate(Action action)
        {
            // The action stays in the list even when it runs at once, so it runs again on each
            // later ready event.
            RegisteredPreferenceCollectionReadyDelegates.Add(action);
            if (PreferenceCollectionReady) action();
        }

        public void RegisterUserCompliancePreferencesCollectedDelegate(Action action) =>
            RegisteredCompliancePreferencesCollectedDelegates.Add(action);

        public void CollectUserCompliancePreferences()
        {
            CompliancePlugin.CollectUserCompliancePreferences();
            PreferenceCollectionReady = false;
        }

        public void ShowComplianceSettings() => CompliancePlugin.ShowComplianceSettings();

        private void OnPreferenceCollectionReady()
        {
            // Set before the loop so that an action registered by a running callback, which the
            // array copy leaves out, is still run by its own registration.
            PreferenceCollectionReady = true;
            foreach (var d in RegisteredPreferenceCollectionReadyDelegates.ToArray()) d();
        }

        private void OnUserCompliancePreferencesCollected()
        {
            NonKidsContentCache.Clear();
            ThirdPartyUserAccountCache.Clear();
            PreferenceCollectionReady = false;
            foreach (var d in RegisteredCompliancePreferencesCollectedDelegates.ToArray()) d();
            // Written after the callbacks, so during the first collection they still read the old
            // value; a callback that throws leaves it unwritten.
            Preferences.Set(InitialCollectedPrefKey, true);
        }
    }
}

namespace Quorvel.Verdane.Ads
{
    /// <summary>The user's country code: the host's override when there is one, else the backend's.</summary>
    public sealed class CountryCodeOverrideManager
    {
        private string? countryCode;

        public string? OverriddenCountryCode { get; private set; }

        public CountryCodeOverrideManager(BackendConfigurationManager backendConfigurationManager)
        {
            backendConfigurationManager.RegisterAndTriggerConfigurationChanged<CommonBackendConfiguration>(OnBackendConfigurationChanged);
        }

        public string? CountryCode
        {
            get
            {
                OverriddenCountryCode = CountryCodeOverridePlugin.OverriddenCountryCode;
                // A null, empty or blank override falls back to the backend's code, which may
                // itself be null.
                return string.IsNullOrWhiteSpace(OverriddenCountryCode) ? countryCode : OverriddenCountryCode;
            }
            set
            {
                // Compares with the override seen by the last read, case included: after reading
                // "DE", setting "DE" does nothing, while "de" goes to the host.
                if (!string.Equals(value, OverriddenCountryCode, StringComparison.Ordinal))
                    CountryCodeOverridePlugin.OverriddenCountryCode = value;
            }
        }

        /// <summary>
        /// A configuration with a null Ud clears the stored code instead of keeping the previous
        /// one.
        /// </summary>
        public void OnBackendConfigurationChanged(CommonBackendConfiguration config) => countryCode = config.Ud?.CountryCode;
    }
}
