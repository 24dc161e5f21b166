/*
 * Small records that give transport callbacks and hub messages distinct types, so a test can wait
 * for them by type in the event log.
 */
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Server.Tests.Support;

internal sealed record Joined(RoomPlayer Player);

internal sealed record Left(RoomPlayer Player);

internal sealed record Despawned(int ObjectId);

internal sealed record Dropped(DisconnectCause Cause, string? Reason);

internal sealed record Refused(string Method, string Reason);
