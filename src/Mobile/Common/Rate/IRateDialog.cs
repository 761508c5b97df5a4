namespace Quillmark.Mobile.Common.Rate;

/// <summary>The rate-the-app flow of one store platform.</summary>
public interface IRateDialog
{
    /// <summary>Opens the store's rating page, or logs that the platform has none.</summary>
    void Show();
}
