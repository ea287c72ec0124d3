/*
 * Names the result of AccountStore.Link; ProviderAlreadyLinked also covers relinking the same
 * identity.
 */
namespace Backend.Accounts;

internal enum LinkOutcome { Linked, CredentialInUse, ProviderAlreadyLinked }
