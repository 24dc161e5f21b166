using Microsoft.AspNetCore.SignalR;
using Pilgrimage.Contracts.Rooms;

namespace Pilgrimage.Server.Rooms;

/// <summary>What the hub keeps of one connection: its place in the rooms and its outbox.</summary>
internal sealed class PlayerSession(RoomMember<SerializedHubMessage> member, Outbox<SerializedHubMessage> outbox)
{
    public RoomMember<SerializedHubMessage> Member { get; } = member;
    public Outbox<SerializedHubMessage> Outbox { get; } = outbox;
}
