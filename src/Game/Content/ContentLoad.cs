using System.Text;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Content;

/// <summary>
/// The load of a scene-object template by its content reference: the catalogue fetches the package that holds it, the
/// package is checked (size, the game's own types only) on the main thread, and the template named by the address is
/// the result. A failed load ends with an error and no result. Release frees the package; a release before the end
/// drops whatever arrives later.
/// </summary>
public sealed class ContentLoad : IAsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private TemplatePackage? _package;

    private ContentLoad(ContentReference? reference) => Reference = reference;

    public ContentReference? Reference { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1 : 0;
    public bool Succeeded => IsDone && Error is null && !IsReleased;
    public string? Error { get; private set; }

    /// <summary>The loaded template; null until a successful end, and after a release.</summary>
    public Template? Result { get; private set; }

    /// <summary>Valid from its start until it is released.</summary>
    public bool IsValid => !IsReleased;
    public bool IsReleased { get; private set; }

    public static ContentLoad Start(World world, ContentReference? reference)
    {
        var op = new ContentLoad(reference);
        if (reference is null || reference.Address.Length == 0) op.Fail("no content reference is set");
        else if (world.Services.Content is not { } content) op.Fail("there is no content catalogue");
        else
        {
            Task<string?> task;
            try { task = content.LoadPackageTextAsync(reference.Address, op._cancel.Token); }
            catch (Exception e) when (e is not OutOfMemoryException) { task = Task.FromException<string?>(e); }
            world.Await(task, text => op.Arrive(world, text), e => op.Fail(e.Message));
        }
        return op;
    }

    private void Arrive(World world, string? text)
    {
        if (IsReleased) return;
        var address = Reference!.Address;
        if (text is null)
        {
            Fail($"the catalogue holds nothing at '{address}'");
            return;
        }
        var package = TemplatePackage.TryLoad(Encoding.UTF8.GetBytes(text), address, world.Catalogue, null, out var error);
        if (package is null)
        {
            Fail("the package was refused: " + error);
            return;
        }
        var template = package.Get(address);
        if (template is null)
        {
            package.Unload();
            Fail($"the package '{package.Name}' holds no object named '{address}'");
            return;
        }
        _package = package;
        Result = template;
        IsDone = true;
    }

    private void Fail(string error)
    {
        if (IsReleased) return;
        Error = error;
        IsDone = true;
    }

    /// <summary>Frees the package and the loaded template; copies already made stay.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (!IsDone) _cancel.Cancel();
        _cancel.Dispose();
        _package?.Unload();
        _package = null;
        Result = null;
        Error ??= "released";
        IsDone = true;
    }

    /// <summary>The same as a release.</summary>
    public void Dispose() => Release();
}
