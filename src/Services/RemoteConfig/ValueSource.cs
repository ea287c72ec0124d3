/*
 * Labels a value as static, default or remote; an unset field reads as StaticValue.
 */
namespace Services.RemoteConfig;

public enum ValueSource { StaticValue = 0, DefaultValue = 1, RemoteValue = 2 }
