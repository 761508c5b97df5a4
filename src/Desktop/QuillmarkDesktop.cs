using Quillmark.Desktop.Entities;
using Quillmark.Engine;

namespace Quillmark.Desktop;

/// <summary>
/// The desktop launcher bridge's entry point: the one <see cref="DesktopSDK"/> of the process and the root object
/// that carries its components.
/// </summary>
/// <remarks>The first use must happen on the main thread, since it creates the root object.</remarks>
public static class QuillmarkDesktop
{
    /// <summary>The bridge's version.</summary>
    public const string Version = "4.3.25";

    /// <summary>The name of the root object that lives for the whole process.</summary>
    public const string RootObjectName = "QuillmarkDesktopSDK";

    private static readonly Lazy<DesktopSDK> _instance = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one bridge of the process, created at the first use and never replaced.</summary>
    public static DesktopSDK Instance => _instance.Value;

    private static DesktopSDK Create()
    {
        var root = World.FindObject(RootObjectName) ?? World.CreateObject(RootObjectName);
        root.KeepForProcess();
        return new DesktopSDK(root);
    }
}
