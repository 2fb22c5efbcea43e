using Korvastad.Engine.Reviews;

namespace Korvastad.Platform;

/// <summary>The store's services as this run provides them; the city sets them up when it is built.</summary>
public static class StoreServices
{
    /// <summary>The in-app review flow; null where the build has none.</summary>
    public static IReviewService? Reviews
    {
        get => RunState.Current.Reviews;
        set => RunState.Current.Reviews = value;
    }

    /// <summary>A client of the review flow, as the rating terminal asks for one at each rating.</summary>
    public static IReviewService? CreateReviewClient() => Reviews;
}
