namespace Quillmark.GameFragments.Host;

/// <summary>
/// The kinds of content-download log records. Travels as its number; numbers that no member names are kept as they
/// are.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "The game's own names.")]
public enum LogRecordBundlesType
{
    /// <summary>Start bundles 1.</summary>
    StartBundles_1 = 1,

    /// <summary>Finish bundles 1.</summary>
    FinishBundles_1 = 2,

    /// <summary>Start bundles 2.</summary>
    StartBundles_2 = 11,

    /// <summary>Finish bundles 2.</summary>
    FinishBundles_2 = 12,

    /// <summary>Start all.</summary>
    StartAll = 20,

    /// <summary>Finish all.</summary>
    FinishAll = 21,

    /// <summary>Start initial.</summary>
    StartInitial = 22,

    /// <summary>Finish initial.</summary>
    FinishInitial = 23,

    /// <summary>Start initial after wizard.</summary>
    StartInitialAfterWizard = 24,

    /// <summary>Finish initial after wizard.</summary>
    FinishInitialAfterWizard = 25,

    /// <summary>Start on demand.</summary>
    StartOnDemand = 26,

    /// <summary>Finish on demand.</summary>
    FinishOnDemand = 27,

    /// <summary>Start initial after wizard update.</summary>
    StartInitialAfterWizardUpdate = 28,

    /// <summary>Finish initial after wizard update.</summary>
    FinishInitialAfterWizardUpdate = 29,

    /// <summary>Start update.</summary>
    StartUpdate = 30,

    /// <summary>Finish update.</summary>
    FinishUpdate = 31,

    /// <summary>Start on demand update.</summary>
    StartOnDemandUpdate = 32,

    /// <summary>Finish on demand update.</summary>
    FinishOnDemandUpdate = 33,

    /// <summary>Start initial update.</summary>
    StartInitialUpdate = 34,

    /// <summary>Finish initial update.</summary>
    FinishInitialUpdate = 35,

    /// <summary>Download process initial.</summary>
    DownloadProcessInitial = 36,
}
