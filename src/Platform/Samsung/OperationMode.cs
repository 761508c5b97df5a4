namespace Quillmark.Platform.Samsung;

/// <summary>How the Galaxy Store runs the payments of the application.</summary>
#pragma warning disable CA1707 // The store's own names.
public enum OperationMode
{
    /// <summary>Test payments that always fail.</summary>
    OPERATION_MODE_TEST_FAILURE = 0,

    /// <summary>Real payments.</summary>
    OPERATION_MODE_PRODUCTION = 1,

    /// <summary>Test payments that succeed without charging.</summary>
    OPERATION_MODE_TEST = 2,
}
#pragma warning restore CA1707
