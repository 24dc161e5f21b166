namespace Pilgrimage.Platform.Services;

/// <summary>
/// The address of a scene-object template in the content catalogue, set in scene data as a plain text
/// (<c>"ContentReference": "HaramLamp"</c>); the catalogue maps it to the package that holds the template of that name.
/// </summary>
public sealed record ContentReference(string Address)
{
    public override string ToString() => Address;
}
