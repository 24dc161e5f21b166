namespace Pilgrimage.Contracts.Rooms;

/// <summary>A kind of networked template: its name is the prefix and a number.</summary>
public sealed record TemplateFamily(string Kind, string Prefix);
