using System.Text.Json.Serialization;
using Services.Auth;

namespace Services;

/// <summary>
/// Build-time serializer metadata of the files the services read as the game starts (the signed-in user, the
/// cached remote configuration): made by reflection, it cost a returning player's start tens of milliseconds.
/// </summary>
[JsonSerializable(typeof(AuthClient.SavedUser))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class ServicesJson : JsonSerializerContext;
