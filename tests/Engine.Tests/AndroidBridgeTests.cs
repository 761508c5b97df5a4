using Quillmark.Engine.Android;

namespace Quillmark.Engine.Tests;

public sealed class AndroidBridgeTests : WorldTest
{
    private readonly List<IReadOnlyList<object?>> _calls = [];

    public AndroidBridgeTests()
    {
        AndroidBridge.RegisterClass(new AndroidClassDefinition("com.quillmark.AndroidManifestHelper")
            .Method("GetMetaDataValue", arguments =>
            {
                _calls.Add(arguments);
                return arguments[0] as string == "PLATFORM" ? "SamsungStore" : null;
            })
            .Method("Initialize", arguments => _calls.Add(arguments))
            .Method("Broken", _ => throw new InvalidOperationException("Java side threw")));
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux)]
    [InlineData(RuntimePlatform.Windows)]
    [InlineData(RuntimePlatform.IOS)]
    public void Off_Android_every_class_lookup_fails_with_a_bridge_error(RuntimePlatform platform)
    {
        Application.Platform = platform;

        var failure = Assert.Throws<AndroidBridgeException>(() => AndroidBridge.GetClass("com.quillmark.AndroidManifestHelper"));

        Assert.Contains(platform.ToString(), failure.Message, StringComparison.Ordinal);
        Assert.Equal(0, AndroidBridge.OpenHandles);
    }

    [Fact]
    public void The_runtime_platform_is_a_desktop_one_unless_set()
    {
        Assert.Contains(Application.Platform, new[] { RuntimePlatform.Linux, RuntimePlatform.Windows, RuntimePlatform.MacOS });
    }

    [Fact]
    public void An_unknown_class_fails_as_a_missing_java_class()
    {
        Application.Platform = RuntimePlatform.Android;

        var failure = Assert.Throws<AndroidBridgeException>(() => AndroidBridge.GetClass("com.quillmark.Missing"));

        Assert.Equal("java.lang.ClassNotFoundException: com.quillmark.Missing", failure.Message);
        Assert.Equal(0, AndroidBridge.OpenHandles);
    }

    [Fact]
    public void On_Android_static_calls_reach_the_registered_methods_with_text_and_boolean_arguments()
    {
        Application.Platform = RuntimePlatform.Android;
        using var helper = AndroidBridge.GetClass("com.quillmark.AndroidManifestHelper");

        var platform = helper.CallStaticString("GetMetaDataValue", "PLATFORM");
        var missing = helper.CallStaticString("GetMetaDataValue", "OTHER");
        helper.CallStatic("Initialize", "QuillmarkRoot", "key", true);
        helper.CallStatic("Initialize", null, false);

        Assert.Equal("SamsungStore", platform);
        Assert.Null(missing);
        Assert.Equal(["QuillmarkRoot", "key", true], _calls[2]);
        Assert.Equal([null, false], _calls[3]);
        Assert.Equal("com.quillmark.AndroidManifestHelper", helper.ClassName);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2.5)]
    [InlineData('c')]
    public void Arguments_other_than_texts_and_booleans_are_refused_before_the_call(object argument)
    {
        Application.Platform = RuntimePlatform.Android;
        using var helper = AndroidBridge.GetClass("com.quillmark.AndroidManifestHelper");

        Assert.Throws<ArgumentException>(() => helper.CallStatic("Initialize", "ok", argument));
        Assert.Empty(_calls);
    }

    [Fact]
    public void An_unknown_method_and_a_method_that_throws_fail_with_bridge_errors()
    {
        Application.Platform = RuntimePlatform.Android;
        using var helper = AndroidBridge.GetClass("com.quillmark.AndroidManifestHelper");

        var unknown = Assert.Throws<AndroidBridgeException>(() => helper.CallStatic("getMetaDataValue", "PLATFORM"));
        var thrown = Assert.Throws<AndroidBridgeException>(() => helper.CallStatic("Broken"));

        Assert.Contains("getMetaDataValue", unknown.Message, StringComparison.Ordinal);
        Assert.Contains("Java side threw", thrown.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
    }

    [Fact]
    public void Handles_are_counted_until_released_and_a_released_handle_refuses_calls()
    {
        Application.Platform = RuntimePlatform.Android;
        var first = AndroidBridge.GetClass("com.quillmark.AndroidManifestHelper");
        var second = AndroidBridge.GetClass("com.quillmark.AndroidManifestHelper");
        Assert.Equal(2, AndroidBridge.OpenHandles);

        first.Dispose();
        first.Dispose();

        Assert.Equal(1, AndroidBridge.OpenHandles);
        Assert.True(first.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => first.CallStaticString("GetMetaDataValue", "PLATFORM"));

        second.Dispose();
        Assert.Equal(0, AndroidBridge.OpenHandles);
    }

    [Fact]
    public void A_handle_released_after_a_reset_does_not_disturb_the_new_count()
    {
        Application.Platform = RuntimePlatform.Android;
        var stale = AndroidBridge.GetClass("com.quillmark.AndroidManifestHelper");

        World.Reset();
        stale.Dispose();

        Assert.Equal(0, AndroidBridge.OpenHandles);
        Assert.Throws<AndroidBridgeException>(() => AndroidBridge.GetClass("com.quillmark.AndroidManifestHelper"));
    }

    [Fact]
    public void A_message_from_the_java_side_reaches_the_named_object_at_the_next_frame()
    {
        var probe = World.CreateObject("QuillmarkRoot").AddComponent<Probe>();
        var sender = new Thread(() => AndroidBridge.SendMessage("QuillmarkRoot", "Receive", "{\"msgType\":\"ConnectionLost\"}"));

        sender.Start();
        sender.Join();
        Assert.Empty(probe.Messages);
        World.RunFrame();

        Assert.Equal(["{\"msgType\":\"ConnectionLost\"}"], probe.Messages);
        Assert.Equal([true], probe.MessageThreads);
    }
}
