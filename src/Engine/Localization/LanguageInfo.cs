namespace Engine.Localization;

/// <summary>A language the game offers: its code and its name written in itself, for the language selector.</summary>
public sealed record LanguageInfo(string Code, string NativeName);
