using System.Text.Json.Serialization;

namespace Rookery.Game.Profile;

// What is stored under "PlayerData". Older or foreign copies may carry more (an owned list): the
// owned list is always rebuilt from itemsBuyed, so anything else in the record is skipped.
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Skip)]
public sealed record PlayerDataRecord(int currentItemBuyed, string? itemsBuyed);
