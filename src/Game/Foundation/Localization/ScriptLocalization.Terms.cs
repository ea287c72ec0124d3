/*
 * Gives game code a compile-checked name for a localized text, in place of a key typed at the call
 * site. A property passes its literal key to Get in the other half of this partial class, which
 * calls the Service delegate and asks the returned LocalizationService through TryGet; the
 * property then turns a null result into empty text. No text is cached here, so the shared state
 * is Service alone: replacing it redirects these properties, the nested classes included, and
 * ResetHooks puts the process-wide service back.
 */
namespace Game.Foundation.Localization;

/// <summary>
/// The one entry to the terms table for game code: <see cref="Get(string)"/> and a property per frequent term.
/// Every read asks the table again, so a language change shows at the next read. A term the table lacks reads
/// as null from <see cref="Get(string)"/> (never as its key) and as empty text from the properties.
/// </summary>
public static partial class ScriptLocalization
{
    /// <summary>
    /// The key is the member name with its underscores read as spaces, so this one looks up "All
    /// words on level entered". The literal alone decides what is found: renaming the member leaves
    /// the lookup unchanged, while a literal that no longer matches the table still compiles and
    /// shows as blank text.
    /// </summary>
    public static string All_words_on_level_entered => Get("All words on level entered") ?? "";
    public static string App_Store => Get("App Store") ?? "";
    public static string Attention => Get("Attention") ?? "";
    public static string Back => Get("Back") ?? "";
    public static string Bank_of_Letters => Get("Bank of Letters") ?? "";
    public static string Base_rules => Get("Base rules") ?? "";
    public static string Coins_for_ads_message => Get("Coins for ads message") ?? "";
    public static string Coins_gift => Get("Coins gift") ?? "";
    public static string Compete_with_friends => Get("Compete with friends") ?? "";
    public static string Days => Get("Days") ?? "";
    public static string Description => Get("Description") ?? "";
    public static string Description_error_message => Get("Description error message") ?? "";
    public static string Dislike_dialog_close_button => Get("Dislike dialog close button") ?? "";
    public static string Dislike_dialog_feedback_button => Get("Dislike dialog feedback button") ?? "";
    public static string Dislike_dialog_message => Get("Dislike dialog message") ?? "";
    public static string Dislike_dialog_title => Get("Dislike dialog title") ?? "";
    public static string Email_subject => Get("Email subject") ?? "";
    public static string Email_suggest_word_subject => Get("Email suggest word subject") ?? "";
    public static string First_step_rate_dialog_dislike_button => Get("First step rate dialog dislike button") ?? "";
    public static string First_step_rate_dialog_like_button => Get("First step rate dialog like button") ?? "";
    public static string First_step_rate_dialog_message => Get("First step rate dialog message") ?? "";
    public static string First_step_rate_dialog_next_button => Get("First step rate dialog next button") ?? "";
    public static string First_step_rate_dialog_title => Get("First step rate dialog title") ?? "";
    public static string First_tutorial_message => Get("First tutorial message") ?? "";
    public static string First_tutorial_title => Get("First tutorial title") ?? "";
    public static string Good_job => Get("Good job") ?? "";
    public static string Google_Play => Get("Google Play") ?? "";
    public static string Guest => Get("Guest") ?? "";
    public static string Help => Get("Help") ?? "";
    public static string Hint => Get("Hint") ?? "";
    public static string Last_level_message => Get("Last level message") ?? "";
    public static string Lets_play => Get("Lets play") ?? "";
    public static string Level => Get("Level") ?? "";
    public static string Level_blocked_Need_more_chars_message => Get("Level blocked Need more chars message") ?? "";
    public static string Level_blocked_Need_more_words_message => Get("Level blocked Need more words message") ?? "";
    public static string Level_completed => Get("Level completed") ?? "";
    public static string Level_locked => Get("Level locked") ?? "";
    public static string Like_dialog_discard_rate_button => Get("Like dialog discard rate button") ?? "";
    /// <summary>
    /// The Android and iOS wordings are separate terms and nothing here looks at the platform, so
    /// the caller must pick the right property.
    /// </summary>
    public static string Like_dialog_message_Android => Get("Like dialog message Android") ?? "";
    public static string Like_dialog_message_iOS => Get("Like dialog message iOS") ?? "";
    public static string Like_dialog_rate_button => Get("Like dialog rate button") ?? "";
    public static string Like_dialog_title => Get("Like dialog title") ?? "";
    public static string Loading => Get("Loading") ?? "";
    public static string More_chars => Get("More chars") ?? "";
    public static string More_words => Get("More words") ?? "";
    public static string New_record => Get("New record") ?? "";
    public static string New_record_message => Get("New record message") ?? "";
    public static string Play => Get("Play") ?? "";
    public static string Play_for => Get("Play for") ?? "";
    public static string Play_in_prev_levels_for_increase_Bank_value => Get("Play in prev levels for increase Bank value") ?? "";
    public static string Press_back_to_cancel_last_char => Get("Press back to cancel last char") ?? "";
    /// <summary>
    /// As with the like dialog, two terms stand side by side and the caller chooses; neither stands
    /// in for the other when its text is absent.
    /// </summary>
    public static string Rate_AS_message => Get("Rate AS message") ?? "";
    public static string Rate_GP_message => Get("Rate GP message") ?? "";
    public static string Results => Get("Results") ?? "";
    public static string Second_tutorial_message => Get("Second tutorial message") ?? "";
    public static string Share_button => Get("Share button") ?? "";
    public static string Start_word => Get("Start word") ?? "";
    public static string Statistics => Get("Statistics") ?? "";
    public static string Store_message => Get("Store message") ?? "";
    public static string Store_title => Get("Store title") ?? "";
    /// <summary>
    /// A trailing number is part of the key, not an index: Task_1_text_2 reads "Task 1 text 2". If
    /// the table lacks that term the result is empty text, with no fall back to "Task 1 text".
    /// </summary>
    public static string Task_1_text => Get("Task 1 text") ?? "";
    public static string Task_1_text_2 => Get("Task 1 text 2") ?? "";
    public static string Task_2_text => Get("Task 2 text") ?? "";
    public static string Task_2_text_2 => Get("Task 2 text 2") ?? "";
    public static string Task_2_text_new => Get("Task 2 text new") ?? "";
    public static string Task_3_text => Get("Task 3 text") ?? "";
    public static string Task_3_text_2 => Get("Task 3 text 2") ?? "";
    public static string Task_dialog_message => Get("Task dialog message") ?? "";
    public static string Tasks => Get("Tasks") ?? "";
    public static string The_end => Get("The end") ?? "";
    public static string To_end => Get("To end") ?? "";
    public static string To_start => Get("To start") ?? "";
    public static string Try_word => Get("Try word") ?? "";
    public static string Use_help_confirm_message => Get("Use help confirm message") ?? "";
    public static string Use_help_hint_buttons => Get("Use help hint buttons") ?? "";
    public static string Use_help_message => Get("Use help message") ?? "";
    public static string Use_hint_confirm_message => Get("Use hint confirm message") ?? "";
    public static string Use_hint_message => Get("Use hint message") ?? "";
    public static string You_won => Get("You won") ?? "";

    /// <summary>
    /// Keys here are the class name, a slash and the member name, and the underscores stay: MEMO_1
    /// reads "MEMO/MEMO_1", not "MEMO/MEMO 1". The unqualified Get is the enclosing class's static
    /// method, so these reads go through the same Service.
    /// </summary>
    public static class MEMO
    {
        /// <summary>
        /// The numbers are names, not a range: 1, 3 and 4 exist, so code that steps through the
        /// memos has to list the properties rather than count.
        /// </summary>
        public static string MEMO_1 => Get("MEMO/MEMO_1") ?? "";
        public static string MEMO_3 => Get("MEMO/MEMO_3") ?? "";
        public static string MEMO_4 => Get("MEMO/MEMO_4") ?? "";
    }

    /// <summary>
    /// Uses the same slash form as MEMO. The class name is not added to the key by itself, so a new
    /// term needs "SHARE_TEXTS/" typed out in its literal.
    /// </summary>
    public static class SHARE_TEXTS
    {
        /// <summary>
        /// The address is table text like the rest, so it can differ by language. A caller that
        /// must tell an absent term from an empty one has to call Get with the full key and test
        /// for null.
        /// </summary>
        public static string ANDROID_GAME_URL => Get("SHARE_TEXTS/ANDROID_GAME_URL") ?? "";
        public static string IOS_GAME_URL => Get("SHARE_TEXTS/IOS_GAME_URL") ?? "";
        public static string SHARE_FACT_CAPTION => Get("SHARE_TEXTS/SHARE_FACT_CAPTION") ?? "";
        public static string SHARE_GAME => Get("SHARE_TEXTS/SHARE_GAME") ?? "";
        public static string SHARE_GAME_2 => Get("SHARE_TEXTS/SHARE_GAME_2") ?? "";
        public static string SHARE_GAME_CAPTION => Get("SHARE_TEXTS/SHARE_GAME_CAPTION") ?? "";
        public static string SHARE_LEVEL => Get("SHARE_TEXTS/SHARE_LEVEL") ?? "";
        public static string SHARE_LEVEL_CAPTION => Get("SHARE_TEXTS/SHARE_LEVEL_CAPTION") ?? "";
    }
}
