/*
 * Keeps the user id, the first-open time and the player's consent answers as static properties
 * over the preferences store. Nothing is cached here, so each read goes to the store. The id and
 * the first-open time are created on demand by their first read, while the consent values stay
 * null until something sets them.
 */
using System.Globalization;
using Engine.Storage;

namespace Game.Foundation;

public static partial class CX
{
    /// <summary>App-wide identity and consent values, all in the preferences store.</summary>
    public static class DataManager
    {
        public enum ATTiOSConsentStatus
        {
            Unavailable = -1,
            NotDetermined = 0,
            Restricted = 1,
            Denied = 2,
            Authorized = 3,
        }

        public const string UserIDCharsSet = Utils.IdAlphabet;

        private const string UserIDKey = "UserID";
        private const string FirstOpenTicksKey = "FirstOpenTicks";
        private const string HasGDPRConsentKey = "HasGDPRConsent";
        private const string ATTConsentStatusKey = "ATTConsentStatus";

        /// <summary>The internal user id, made once: base-60 local milliseconds since 2010 and 12 random characters.</summary>
        public static string UserID
        {
            get
            {
                var id = Prefs.GetString(UserIDKey, "");
                // An empty stored id counts as missing. The new id is stored before it is
                // returned, so later reads give the same one.
                if (!string.IsNullOrEmpty(id)) return id;
                id = DateHelper.MillisFrom2010.ToNumberSystemString(UserIDCharsSet) + StringUtils.RandomString(UserIDCharsSet, 12);
                Prefs.SetString(UserIDKey, id);
                return id;
            }
            set => Prefs.SetString(UserIDKey, value);
        }

        /// <summary>Start-up hook: stores the first-open local time once per installation.</summary>
        public static void InitFirstOpen()
        {
            if (!Prefs.HasKey(FirstOpenTicksKey))
                Prefs.SetString(FirstOpenTicksKey, DeviceClock.Now.Ticks.ToString(CultureInfo.InvariantCulture));
        }

        public static long FirstOpenTicks
        {
            get
            {
                // Covers a read that comes before the start-up hook: the present moment is then
                // stored as the first open.
                if (!Prefs.HasKey(FirstOpenTicksKey)) InitFirstOpen();
                // Written and parsed with the invariant culture, so a changed device language does
                // not matter; unreadable text gives 0 instead of an exception.
                return long.TryParse(Prefs.GetString(FirstOpenTicksKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
            }
        }

        /// <summary>
        /// Counts full 24-hour periods, not calendar dates: 23 hours after the first open gives 0,
        /// and 47 hours gives 1.
        /// </summary>
        public static int DaysFromFirstOpen => (int)TimeSpan.FromTicks(DeviceClock.Now.Ticks - FirstOpenTicks).TotalDays;

        /// <summary>No value until the player answers; a stored "no" is an answer.</summary>
        public static bool? HasGDPRConsent
        {
            get => Prefs.HasKey(HasGDPRConsentKey) ? Prefs.GetInt(HasGDPRConsentKey, 0) == 1 : null;
            set
            {
                // Null is refused because an absent key is what stands for "not answered"; once
                // set, an answer can be changed but not withdrawn here.
                if (value is not { } v) throw new ArgumentNullException(nameof(value), "a consent answer is yes or no");
                Prefs.SetInt(HasGDPRConsentKey, v ? 1 : 0);
            }
        }

        /// <summary>
        /// Null means that no status was stored, which differs from a stored NotDetermined (0).
        /// </summary>
        public static ATTiOSConsentStatus? ATTConsentStatus
        {
            get => Prefs.HasKey(ATTConsentStatusKey) ? (ATTiOSConsentStatus)Prefs.GetInt(ATTConsentStatusKey, 0) : null;
            set
            {
                if (value is not { } v) throw new ArgumentNullException(nameof(value));
                Prefs.SetInt(ATTConsentStatusKey, (int)v);
            }
        }
    }
}
