/*
 * Holds the texts of the remote keys and fills the built-in default table that RCManager hands to
 * its service. FillDefaults clears the table and then runs the three Add methods in turn:
 * settings-asset values, game tunables, mediation modifiers. The first two use Dictionary.Add,
 * which throws on a repeated key, so a key may be registered only once across both; the last goes
 * through SaveAddDefault, which keeps the earlier value and reports the clash. The two static
 * addresses are read while the table is filled, so they have to be set before RCManager.Initialize
 * to reach the defaults.
 */
using Game.Ads;
using Game.Foundation;

namespace Game.Online.RemoteConfig;

public partial class RCManager
{
    // Composed key parts.
    public static readonly string BALANCE = "balance_";
    /// <summary>
    /// Prefix that a dialog name completes: with main it becomes ab_dialog_main, whose default is
    /// rect_tiles.
    /// </summary>
    public static readonly string AB_DIALOG_TYPE_TEMPLATE = "ab_dialog_";
    /// <summary>
    /// The {0} takes the ad type's enum name in lower case, so INTERSTITIAL gives
    /// mediation_sma_interstitial_modifier_index. Renaming an enum member therefore changes the key
    /// that is looked up.
    /// </summary>
    public static readonly string MEDIATION_SMA_ADTYPE_MODIFIER_INDEX = "mediation_sma_{0}_modifier_index";
    public static readonly string MEDIATION_SMA_ADTYPE_MODIFIER_PERCENT = "mediation_sma_{0}_modifier_percent";
    /// <summary>
    /// Platform prefixes go before _ad_config; AddFirstGroup registers one such key for each of the
    /// three, whatever platform the game runs on.
    /// </summary>
    public static readonly string ANDROID_PREFIX = "andr";
    public static readonly string IOS_PREFIX = "ios";
    public static readonly string WEBGL_PREFIX = "web";
    /// <summary>
    /// Same text as ANDROID_PREFIX, written out again, so a change to one does not carry over to
    /// the other.
    /// </summary>
    public static readonly string PLATFORM_PREFIX = "andr";
    /// <summary>
    /// Resolves to andr_ad_config, the key that AddFirstGroup builds from ANDROID_PREFIX. The two
    /// have to stay equal for this constant to find the registered default.
    /// </summary>
    public static readonly string AD_CONFIG = "andr" + "_ad_config";
    /// <summary>
    /// Its value lists other keys, split by commas, spaces or line breaks, and LogABToAnalytics
    /// sends one event for each. No group below registers a default for it.
    /// </summary>
    public static readonly string UNDER_AB = "under_ab";
    /// <summary>
    /// Suffix, not a whole key: hint_price_reset_cached reading as true makes the GetCached methods
    /// of RCManager overwrite the stored hint_price. Such flags have no built-in default, and an
    /// empty reading counts as false.
    /// </summary>
    public static readonly string _RESET_CACHED_TEMPLATE = "_reset_cached";

    // First group: SDK and service keys.
    public static readonly string APPLOVIN_MAX_SDK_KEY = "applovin_max_sdk_key";
    public static readonly string REPORT_BANNER_C_AD_REV_APPMETRICA_DAYS = "report_banner_c_ad_rev_appmetrica_days";
    public static readonly string MEDIATION_AVG_SMA_LENGTH = "mediation_avg_sma_length";
    public static readonly string PROMO_DISABLE_NETWORKS = "promo_disable_networks";
    public static readonly string PROMO_SHOW_INTERSTITIAL_TIME_FREQUENCY = "promo_show_interstitial_time_frequency";
    public static readonly string PROMO_SHOW_FIRST_INTERSTITIAL_DELAY = "promo_show_first_interstitial_delay";
    /// <summary>
    /// OnFetchCompleted reads this after activation and raises the consent request only if it is
    /// true and the consent answer is still null.
    /// </summary>
    public static readonly string REQUEST_GDPR_COMPLIANCE = "request_gdpr_compliance";
    public static readonly string DISABLED_PLACEMENTS = "disabled_placements";
    public static readonly string TAKE_BREAK_AFTER_RV = "take_break_after_rv";
    public static readonly string RESET_INT_TIMER_AFTER_RV_TO = "reset_int_timer_after_rv_to";
    public static readonly string PROMO_SHOW_MAX_VIDEOS_SESSION = "promo_show_max_videos_session";
    public static readonly string PROMO_SHOW_MAX_VIDEOS_ON_DAY = "promo_show_max_videos_on_day";
    public static readonly string RATE_STARTS_AMOUNT = "rate_starts_amount";
    public static readonly string RATE_SECONDS_FROM_START = "rate_seconds_from_start";
    public static readonly string RATE_ONLY_IF_LIKE = "rate_only_if_like";
    public static readonly string PUSH_INTERVAL = "push_interval";
    public static readonly string SHARE_LINK = "share_link";
    public static readonly string SUPPORT_EMAIL = "support_email";
    public static readonly string GOOGLE_PLAY_URL = "google_play_url";
    public static readonly string APP_STORE_URL = "app_store_url";
    public static readonly string PRIVACY_POLICY_LINK = "privacy_policy_link";
    public static readonly string TERMS_OF_USE = "terms_of_use";
    public static readonly string ANDROID_DEVELOPER_URL = "android_developer_url";
    public static readonly string IOS_DEVELOPER_URL = "ios_developer_url";
    /// <summary>
    /// Address for StartCustomSettingsDataUpdating; text shorter than 5 characters, empty included,
    /// means that no request is made.
    /// </summary>
    public static readonly string CUSTOM_SETTINGS_SERVER_ADDRESS = "custom_settings_server_address";
    /// <summary>
    /// Sent along with the custom-settings request. The default is the word Default, not an empty
    /// text.
    /// </summary>
    public static readonly string COUNTRY_CODE = "country_code";
    public static readonly string ANALYTIC_EVENTS_BLACK_LIST = "analytic_events_black_list";
    public static readonly string ANALYTIC_EVENTS_WHITE_LIST = "analytic_events_white_list";

    // Second group: app foundation and online services.
    public static readonly string NEW_USERS_SOUND_DEFAULT_MUTED = "new_users_sound_default_muted";
    public static readonly string OLD_USERS_SOUND_DEFAULT_MUTED = "old_users_sound_default_muted";
    public static readonly string RATE_MOTIVATION_COINS_NUMBER = "rate_motivation_coins_number";
    public static readonly string LOG_PING = "log_ping";
    public static readonly string PING_INTERVAL = "ping_interval";
    /// <summary>
    /// The value is a format text: its default ends in a literal {0}, and a remote replacement
    /// without the placeholder would drop whatever is filled in there.
    /// </summary>
    public static readonly string FUNC_SERVER_URL_TEMPLATE = "func_server_url_template";
    public static readonly string START_COINS = "start_coins";
    public static readonly string TRNM_KEY_PRICE = "trnm_key_price";
    public static readonly string TRNM_KEY_PRICE_STEP = "trnm_key_price_step";

    // Word game.
    public static readonly string DM_ID = "dm_id";
    public static readonly string DM_AVERAGE_WORD_TIMES = "dm_average_word_times";
    public static readonly string DM_COEFFICIENT_RANGE = "dm_coefficient_range";
    public static readonly string DM_SLOW_LETTER_INPUT_SPEED = "dm_slow_letter_input_speed";
    public static readonly string DM_FAST_LETTER_INPUT_SPEED = "dm_fast_letter_input_speed";
    public static readonly string COOLDOWN_LVLS_TIME = "cooldown_lvls_time";
    public static readonly string HELP_PRICE = "help_price";
    public static readonly string HINT_PRICE = "hint_price";
    public static readonly string KEY_PRICE = "key_price";
    public static readonly string STAR_REWARD = "star_reward";
    public static readonly string REWARD_BUTTON_INTERVAL = "reward_button_interval";
    public static readonly string REWARD_BUTTON_DURATION = "reward_button_duration";
    public static readonly string REWARD_BUTTON_REWARD = "reward_button_reward";
    public static readonly string FIRST_CANDIES_MONTH_POINT = "first_candies_month_point";
    public static readonly string SECOND_CANDIES_MONTH_POINT = "second_candies_month_point";
    public static readonly string THIRD_CANDIES_MONTH_POINT = "third_candies_month_point";
    /// <summary>
    /// The text is max_candies_month_point, unlike the coin key max_coins_on_month below. The text
    /// is what identifies the value, so aligning it with the field name would cut it off from
    /// values set remotely.
    /// </summary>
    public static readonly string MAX_CANDIES_ON_MONTH = "max_candies_month_point";
    public static readonly string FIRST_COINS_MONTH_POINT = "first_coins_month_point";
    public static readonly string SECOND_COINS_MONTH_POINT = "second_coins_month_point";
    public static readonly string THIRD_COINS_MONTH_POINT = "third_coins_month_point";
    public static readonly string MAX_COINS_ON_MONTH = "max_coins_on_month";
    public static readonly string AUTO_HINTS_ENABLED = "auto_hints_enabled";
    public static readonly string AUTO_HINTS_LEVEL_START = "auto_hints_level_start";
    public static readonly string AUTO_HINTS_LEVEL_END = "auto_hints_level_end";
    public static readonly string AUTO_HINTS_LEVEL_MIN_PERCENT = "auto_hints_level_min_percent";
    public static readonly string AUTO_HINTS_LEVEL_MAX_PERCENT = "auto_hints_level_max_percent";
    public static readonly string AUTO_HINTS_PERCENT_MIN_FROM = "auto_hints_percent_min_from";
    public static readonly string AUTO_HINTS_PERCENT_MIN_TO = "auto_hints_percent_min_to";
    public static readonly string AUTO_HINTS_PERCENT_MIN_WORDS = "auto_hints_percent_min_words";
    public static readonly string AUTO_HINTS_PERCENT_MAX_FROM = "auto_hints_percent_max_from";
    public static readonly string AUTO_HINTS_PERCENT_MAX_TO = "auto_hints_percent_max_to";
    public static readonly string AUTO_HINTS_PERCENT_MAX_WORDS = "auto_hints_percent_max_words";
    public static readonly string AUTO_HINTS_WORD_LENGTH_RESTRICTION = "auto_hints_word_length_restriction";
    public static readonly string AUTO_HINTS_WORD_MAX_LENGTH = "auto_hints_word_max_length";
    public static readonly string AUTO_HINTS_SHOW_EMPTY_TILES = "auto_hints_show_empty_tiles";

    // Meta-game.
    public static readonly string ENERGY_MAX_NUMBER = "energy_max_number";
    public static readonly string ENERGY_PREMIUM_RECOVERY_TIME = "energy_premium_recovery_time";
    public static readonly string DUEL_MODE_ENERGY_PRICE = "duel_mode_energy_price";
    public static readonly string MULTIPLAYER_GAMES_FOR_SEASON_REWARD = "multiplayer_games_for_season_reward";
    public static readonly string MULTIPLAYER_WINNING_STREAK = "multiplayer_winning_streak";
    public static readonly string LETTER_BOOSTER_PRICE = "letter_booster_price";
    public static readonly string HALFWORD_BOOSTER_PRICE = "halfword_booster_price";
    public static readonly string IMMUNE_BOOSTER_PRICE = "immune_booster_price";
    public static readonly string IMMUNE_BOOSTER_PRICE_STEP = "immune_booster_price_step";
    public static readonly string CALENDAR_AVAILABLE_AFTER_LEVEL = "calendar_available_after_level";
    public static readonly string AVATAR_DEFAULT_ID = "avatar_default_id";
    public static readonly string CHANGE_AVATAR_PRICE = "change_avatar_price";

    // Competitive play.
    public static readonly string COOLDOWN_TRNM_TIME = "cooldown_trnm_time";
    public static readonly string COOLDOWN_MLT_TIME = "cooldown_mlt_time";
    public static readonly string INTRIGUE_LENGTH = "intrigue_length";
    public static readonly string DUEL_LOCK_LETTERS = "duel_lock_letters";
    public static readonly string DUEL_ROUND_TIME = "duel_round_time";
    public static readonly string DUEL_WORDS_NUMBER_AVG = "duel_words_number_avg";
    public static readonly string DUEL_WORDS_NUMBER_PLUS = "duel_words_number_plus";
    public static readonly string DUEL_WORDS_NUMBER_RANK_FACTOR = "duel_words_number_rank_factor";
    public static readonly string DIFFICULTY_MIN_RANK_FACTOR = "difficulty_min_rank_factor";
    public static readonly string DIFFICULTY_FIRST_GAME_FACTOR = "difficulty_first_game_factor";
    public static readonly string DIFFICULTY_SECOND_GAME_FACTOR = "difficulty_second_game_factor";
    public static readonly string ADAPTATION_TO_PLAYER_PERCENT = "adaptation_to_player_percent";
    public static readonly string MIRROR_SERVER_URL = "mirror_server_url";
    public static readonly string MIRROR_SERVER_PORT = "mirror_server_port";
    public static readonly string FRIEND_MATCHES_ADS_INTERVAL = "friend_matches_ads_interval";
    /// <summary>
    /// Comma-separated integers for GetDailyRewards: 10,20,30 gives three entries, and spaces
    /// around a number are trimmed. An empty piece, as in 10,,30, makes int.Parse throw.
    /// </summary>
    public static readonly string DAILY_REWARDS = "daily_rewards";

    // Advertising and shop.
    public static readonly string RATE_MOTIVATION_ALLOWED = "rate_motivation_allowed";
    public static readonly string RATE_MOTIVATION_DAYS_PLAYED_SEQUENCE = "rate_motivation_days_played_sequence";
    public static readonly string RATE_MOTIVATION_SOLVED_LEVELS_NUMBER = "rate_motivation_solved_levels_number";

    // Registered, read by nobody.
    public static readonly string ENABLE_TARGET_FPS = "enable_target_fps";
    public static readonly string TARGET_FPS_VALUE = "target_fps_value";
    public static readonly string ENERGY_RECOVERY_TIME = "energy_recovery_time";
    /// <summary>
    /// The three keys from here contain show_top_banner, which the field names leave out; searching
    /// for the field name in lower case will not find them remotely.
    /// </summary>
    public static readonly string SHOW_BANNER_GAME = "show_top_banner_game";
    public static readonly string SHOW_BANNER_TOURNAMENT = "show_top_banner_tournament";
    public static readonly string SHOW_BANNER_DUEL = "show_top_banner_duel";
    public static readonly string SHOW_BANNER_ONLY_FOR_NEW_USERS = "show_banner_only_for_new_users";

    /// <summary>
    /// Base address of the game's cloud functions; the default of <see cref="FUNC_SERVER_URL_TEMPLATE"/> is it
    /// followed by "/{0}". Start-up points it at the backend in use.
    /// </summary>
    public static string FunctionsBaseAddress { get; set; } = "http://127.0.0.1/functions";

    /// <summary>Host name of the match server, the default of <see cref="MIRROR_SERVER_URL"/>.</summary>
    public static string MatchServerHost { get; set; } = "127.0.0.1";

    /// <summary>Settings-asset values and service keys, in registration order.</summary>
    private void AddFirstGroup(CXSettings s)
    {
        // Add throws ArgumentException on a repeated key, which would abort FillDefaults and with
        // it Initialize, before any fetch starts. A new key therefore has to be unique across this
        // method and AddOtherDependencies.
        defaults.Add(APPLOVIN_MAX_SDK_KEY, s.MaxSDKaApiKey);
        defaults.Add(ANDROID_PREFIX + "_ad_config", s.AndroidMaxSDKjsonConfig);
        defaults.Add(IOS_PREFIX + "_ad_config", s.IOSMaxSDKjsonConfig);
        defaults.Add(WEBGL_PREFIX + "_ad_config", s.WebGLADjsonConfig);
        // Integers and booleans are boxed here as they are; the typed getters of RCManager work on
        // the text form that the service returns.
        defaults.Add(REPORT_BANNER_C_AD_REV_APPMETRICA_DAYS, 8);
        defaults.Add(MEDIATION_AVG_SMA_LENGTH, 9);
        // Both device classes are registered, as promo_placements and
        // low_performance_promo_placements, so whichever key GetPromoPlacements returns later has
        // an empty default.
        defaults.Add(GetPromoPlacements(true), "");
        defaults.Add(GetPromoPlacements(false), "");
        defaults.Add(PROMO_DISABLE_NETWORKS, "");
        defaults.Add(PROMO_SHOW_INTERSTITIAL_TIME_FREQUENCY, 100);
        defaults.Add(PROMO_SHOW_FIRST_INTERSTITIAL_DELAY, 20);
        defaults.Add(REQUEST_GDPR_COMPLIANCE, false);
        defaults.Add(DISABLED_PLACEMENTS, "");
        defaults.Add(TAKE_BREAK_AFTER_RV, false);
        defaults.Add(RESET_INT_TIMER_AFTER_RV_TO, 40);
        defaults.Add(PROMO_SHOW_MAX_VIDEOS_SESSION, 1000000);
        defaults.Add(PROMO_SHOW_MAX_VIDEOS_ON_DAY, 1000000);
        defaults.Add(RATE_STARTS_AMOUNT, 2);
        defaults.Add(RATE_SECONDS_FROM_START, 0);
        defaults.Add(RATE_ONLY_IF_LIKE, false);
        defaults.Add(PUSH_INTERVAL, 1440);
        // The fallback to an empty text keeps null out of the table where the settings asset
        // leaves the field unset.
        defaults.Add(SHARE_LINK, s.universalGameUrl ?? "");
        defaults.Add(SUPPORT_EMAIL, s.supportEmail ?? "");
        defaults.Add(GOOGLE_PLAY_URL, s.androidGameUrl ?? "");
        defaults.Add(APP_STORE_URL, s.iOSGameUrl ?? "");
        defaults.Add(PRIVACY_POLICY_LINK, s.privacyPolicyUrl);
        defaults.Add(TERMS_OF_USE, s.termsOfUseUrl);
        defaults.Add(ANDROID_DEVELOPER_URL, s.androidDeveloperUrl ?? "");
        defaults.Add(IOS_DEVELOPER_URL, s.iOSDeveloperUrl ?? "");
        defaults.Add(CUSTOM_SETTINGS_SERVER_ADDRESS, s.CustomSettingsServerAddress ?? "");
        defaults.Add(COUNTRY_CODE, "Default");
        // A settings asset with no Analytic section yields two empty lists here instead of a
        // NullReferenceException.
        defaults.Add(ANALYTIC_EVENTS_BLACK_LIST, s.Analytic?.BlackList ?? "");
        defaults.Add(ANALYTIC_EVENTS_WHITE_LIST, s.Analytic?.WhiteList ?? "");
    }

    /// <summary>The game's tunables, in registration order.</summary>
    private void AddOtherDependencies()
    {
        defaults.Add(NEW_USERS_SOUND_DEFAULT_MUTED, true);
        defaults.Add(OLD_USERS_SOUND_DEFAULT_MUTED, true);
        defaults.Add(RATE_MOTIVATION_COINS_NUMBER, 30);
        // Composed keys: these two become balance_en and ab_dialog_main. Another language or
        // dialog needs a line of its own to have a built-in default.
        defaults.Add(BALANCE + "en", "hard_3");
        defaults.Add(AB_DIALOG_TYPE_TEMPLATE + "main", "rect_tiles");
        defaults.Add(LOG_PING, false);
        defaults.Add(PING_INTERVAL, "2");
        // Trailing slashes are trimmed so that a base ending in / does not give a double one:
        // base/ and base both become base/{0}. Plain concatenation leaves {0} untouched. Setting
        // FunctionsBaseAddress after this line has run has no effect until FillDefaults runs
        // again.
        defaults.Add(FUNC_SERVER_URL_TEMPLATE, FunctionsBaseAddress.TrimEnd('/') + "/{0}");
        defaults.Add(START_COINS, 25);
        defaults.Add(TRNM_KEY_PRICE, 3);
        defaults.Add(TRNM_KEY_PRICE_STEP, 3);

        defaults.Add(DM_ID, "dm3");
        // An empty JSON object as text, so a JSON reader gets valid input with no entries.
        defaults.Add(DM_AVERAGE_WORD_TIMES, "{}");
        defaults.Add(DM_COEFFICIENT_RANGE, "2");
        // Fractions in this table are written as text with a dot. GetFloat parses with the
        // invariant culture, so 0.35 reads the same on a device whose locale uses a decimal comma.
        defaults.Add(DM_SLOW_LETTER_INPUT_SPEED, "0.35");
        defaults.Add(DM_FAST_LETTER_INPUT_SPEED, "0.2");
        defaults.Add(COOLDOWN_LVLS_TIME, 1);
        defaults.Add(HELP_PRICE, 9);
        defaults.Add(HINT_PRICE, 3);
        defaults.Add(KEY_PRICE, 2);
        defaults.Add(STAR_REWARD, 3);
        defaults.Add(REWARD_BUTTON_INTERVAL, 120);
        defaults.Add(REWARD_BUTTON_DURATION, 45);
        defaults.Add(REWARD_BUTTON_REWARD, 20);
        // The three points rise towards the monthly maximum: 50, 100, 200, then 450 for candies
        // and 40, 70, 100, then 150 for coins. Remote values are not checked for that order here.
        defaults.Add(FIRST_CANDIES_MONTH_POINT, 50);
        defaults.Add(SECOND_CANDIES_MONTH_POINT, 100);
        defaults.Add(THIRD_CANDIES_MONTH_POINT, 200);
        defaults.Add(MAX_CANDIES_ON_MONTH, 450);
        defaults.Add(FIRST_COINS_MONTH_POINT, 40);
        defaults.Add(SECOND_COINS_MONTH_POINT, 70);
        defaults.Add(THIRD_COINS_MONTH_POINT, 100);
        defaults.Add(MAX_COINS_ON_MONTH, 150);
        defaults.Add(AUTO_HINTS_ENABLED, false);
        defaults.Add(AUTO_HINTS_LEVEL_START, 0);
        defaults.Add(AUTO_HINTS_LEVEL_END, 9999999);
        defaults.Add(AUTO_HINTS_LEVEL_MIN_PERCENT, 4);
        defaults.Add(AUTO_HINTS_LEVEL_MAX_PERCENT, 60);
        // In both ranges the from value is the larger: 58 to 29 for the min set and 29 to 18 for
        // the max set. Code reading them cannot take from as the lower bound.
        defaults.Add(AUTO_HINTS_PERCENT_MIN_FROM, 58);
        defaults.Add(AUTO_HINTS_PERCENT_MIN_TO, 29);
        defaults.Add(AUTO_HINTS_PERCENT_MIN_WORDS, 51);
        defaults.Add(AUTO_HINTS_PERCENT_MAX_FROM, 29);
        defaults.Add(AUTO_HINTS_PERCENT_MAX_TO, 18);
        defaults.Add(AUTO_HINTS_PERCENT_MAX_WORDS, 16);
        defaults.Add(AUTO_HINTS_WORD_LENGTH_RESTRICTION, 2);
        defaults.Add(AUTO_HINTS_WORD_MAX_LENGTH, 4);
        defaults.Add(AUTO_HINTS_SHOW_EMPTY_TILES, false);

        defaults.Add(ENERGY_MAX_NUMBER, 10);
        defaults.Add(ENERGY_PREMIUM_RECOVERY_TIME, 600);
        defaults.Add(DUEL_MODE_ENERGY_PRICE, 2);
        defaults.Add(MULTIPLAYER_GAMES_FOR_SEASON_REWARD, 3);
        defaults.Add(MULTIPLAYER_WINNING_STREAK, 3);
        defaults.Add(LETTER_BOOSTER_PRICE, 50);
        defaults.Add(HALFWORD_BOOSTER_PRICE, 60);
        defaults.Add(IMMUNE_BOOSTER_PRICE, 120);
        defaults.Add(IMMUNE_BOOSTER_PRICE_STEP, 60);
        defaults.Add(CALENDAR_AVAILABLE_AFTER_LEVEL, 7);
        // Seventeen dash-separated groups of three digits; the leading zeros are part of the text,
        // so it has to stay a string.
        defaults.Add(AVATAR_DEFAULT_ID, "003-007-004-001-009-002-002-002-002-011-002-002-001-001-004-004-001");
        defaults.Add(CHANGE_AVATAR_PRICE, 50);

        defaults.Add(COOLDOWN_TRNM_TIME, 30);
        defaults.Add(COOLDOWN_MLT_TIME, 30);
        defaults.Add(INTRIGUE_LENGTH, 15);
        defaults.Add(DUEL_LOCK_LETTERS, true);
        defaults.Add(DUEL_ROUND_TIME, 120);
        defaults.Add(DUEL_WORDS_NUMBER_AVG, 12);
        defaults.Add(DUEL_WORDS_NUMBER_PLUS, 5);
        defaults.Add(DUEL_WORDS_NUMBER_RANK_FACTOR, "1.7");
        defaults.Add(DIFFICULTY_MIN_RANK_FACTOR, "0.85");
        defaults.Add(DIFFICULTY_FIRST_GAME_FACTOR, "0.75");
        defaults.Add(DIFFICULTY_SECOND_GAME_FACTOR, "0.92");
        defaults.Add(ADAPTATION_TO_PLAYER_PERCENT, "1");
        // Copies the host name as it stands now. Start-up code that assigns MatchServerHost later
        // leaves the old host in the table.
        defaults.Add(MIRROR_SERVER_URL, MatchServerHost);
        defaults.Add(MIRROR_SERVER_PORT, "30549");
        defaults.Add(FRIEND_MATCHES_ADS_INTERVAL, 2);
        defaults.Add(DAILY_REWARDS, "10,20,30");

        defaults.Add(RATE_MOTIVATION_ALLOWED, false);
        defaults.Add(RATE_MOTIVATION_DAYS_PLAYED_SEQUENCE, 3);
        defaults.Add(RATE_MOTIVATION_SOLVED_LEVELS_NUMBER, 10);

        defaults.Add(ENABLE_TARGET_FPS, true);
        defaults.Add(TARGET_FPS_VALUE, 45);
        defaults.Add(ENERGY_RECOVERY_TIME, 900);
        defaults.Add(SHOW_BANNER_GAME, false);
        defaults.Add(SHOW_BANNER_TOURNAMENT, false);
        defaults.Add(SHOW_BANNER_DUEL, false);
        defaults.Add(SHOW_BANNER_ONLY_FOR_NEW_USERS, true);
    }

    /// <summary>Mediation modifiers, added last and only where absent.</summary>
    private void AddMediationGroup()
    {
        // The key comes from the lower-cased enum name, so REWARDED_VIDEO two lines down gives
        // mediation_sma_rewarded_video_modifier_index. If an earlier group had registered the same
        // key, that value would stay and the clash would be logged, with no exception.
        SaveAddDefault(GetMediationSMAModifierIndexKey(AdConfig.AdType.INTERSTITIAL), 50);
        // The key says percent, yet the defaults run from 0.6 to 0.75, so a remote value like 60
        // would be on a different scale.
        SaveAddDefault(GetMediationSMAModifierPercentKey(AdConfig.AdType.INTERSTITIAL), "0.6");
        SaveAddDefault(GetMediationSMAModifierIndexKey(AdConfig.AdType.REWARDED_VIDEO), 50);
        SaveAddDefault(GetMediationSMAModifierPercentKey(AdConfig.AdType.REWARDED_VIDEO), "0.6");
        // Each ad type takes a pair, index and percent; a type added to the enum has no built-in
        // modifier until both lines are added here.
        SaveAddDefault(GetMediationSMAModifierIndexKey(AdConfig.AdType.BANNER), 100);
        SaveAddDefault(GetMediationSMAModifierPercentKey(AdConfig.AdType.BANNER), "0.75");
        SaveAddDefault(GetMediationSMAModifierIndexKey(AdConfig.AdType.MREC), 100);
        SaveAddDefault(GetMediationSMAModifierPercentKey(AdConfig.AdType.MREC), "0.65");
    }
}
