/*
 * Separates a closed account chooser from one that failed with an error.
 */
namespace Services.Auth;

public enum AccountChoiceStatus { Success, Cancelled, Failed }
