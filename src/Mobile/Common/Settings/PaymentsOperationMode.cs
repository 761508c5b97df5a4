namespace Quillmark.Mobile.Common.Settings;

/// <summary>The operation mode of the Samsung store's purchase plugin.</summary>
public enum PaymentsOperationMode
{
    /// <summary>Real payments.</summary>
    Prod = 0,

    /// <summary>Test payments that succeed.</summary>
    Test = 1,

    /// <summary>Test payments that fail.</summary>
    ProduceFail = 2,
}
