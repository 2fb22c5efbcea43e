using Korvastad.Engine.Core;
using Korvastad.Engine.Web;

namespace Korvastad.Engine.Reviews;

/// <summary>How a step of the review flow ended.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    NetworkError = -1,
    InvalidRequest = -2,
    InternalError = -100,
}

/// <summary>The ticket a successful review request hands over; one launch consumes it.</summary>
public sealed class ReviewInfo
{
    internal bool Consumed { get; set; }
}

/// <summary>A step of the review flow in progress; a routine waits for it with <c>Wait.For</c>.</summary>
public sealed class ReviewOperation<T> : IPendingOperation
    where T : class
{
    private readonly Func<ReviewOperation<T>, bool>? _poll;

    internal ReviewOperation(Func<ReviewOperation<T>, bool>? poll = null)
    {
        _poll = poll;
    }

    /// <summary>Polled until the step reports its end; the end is kept once seen.</summary>
    public bool IsDone
    {
        get
        {
            if (!Finished && _poll != null && _poll(this))
            {
                Finished = true;
            }

            return Finished;
        }
    }

    public ReviewErrorCode Error { get; private set; } = ReviewErrorCode.NoError;

    /// <summary>The step's result (the ticket of a request); null after an error.</summary>
    public T? Result { get; private set; }

    private bool Finished { get; set; }

    internal void Finish(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = result;
        Finished = true;
    }

    internal void SetOutcome(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = result;
    }
}

/// <summary>The store's in-app review flow: ask for a ticket, then launch the review with it.</summary>
public interface IReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    ReviewOperation<object> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>Where the desktop draws its review sheet; it calls <see cref="ReviewSheetRequest.Finish"/> when the player is done.</summary>
public interface IReviewSheet
{
    void Open(ReviewSheetRequest request);
}

/// <summary>One opening of the review sheet.</summary>
public sealed class ReviewSheetRequest
{
    private readonly Action<int>? _sent;

    internal ReviewSheetRequest(Action<int>? sent)
    {
        _sent = sent;
    }

    public bool IsFinished { get; private set; }

    /// <summary>The stars sent (1 to 5), or 0 when the player chose not now.</summary>
    public int Stars { get; private set; }

    /// <summary>The player sent <paramref name="stars"/> (1 to 5) or, with 0, chose not now.</summary>
    public void Finish(int stars)
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        Stars = Math.Clamp(stars, 0, 5);
        if (Stars > 0)
        {
            _sent?.Invoke(Stars);
        }
    }
}

/// <summary>
/// The review flow on the desktop: a request succeeds only when the connectivity probe reaches its page (the
/// store would need the network too); a launch opens the game's review sheet and ends when the player closes
/// it, sent or not, with no error, as a store's flow does whatever the player chose.
/// </summary>
public sealed class DesktopReviewService(string probeUrl, IReviewSheet? sheet, Action<int>? sent) : IReviewService
{
    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var probe = WebRequest.Get(probeUrl);
        return new ReviewOperation<ReviewInfo>(op =>
        {
            if (!probe.IsDone)
            {
                return false;
            }

            bool online = !probe.IsNetworkError && probe.Error.Length == 0;
            op.SetOutcome(online ? ReviewErrorCode.NoError : ReviewErrorCode.NetworkError, online ? new ReviewInfo() : null);
            return true;
        });
    }

    public ReviewOperation<object> LaunchReviewFlow(ReviewInfo info)
    {
        var operation = new ReviewOperation<object>();
        if (info == null || info.Consumed)
        {
            operation.Finish(ReviewErrorCode.InvalidRequest, null);
            return operation;
        }

        info.Consumed = true;
        if (sheet == null)
        {
            operation.Finish(ReviewErrorCode.NoError, null);
            return operation;
        }

        var request = new ReviewSheetRequest(sent);
        sheet.Open(request);
        return new ReviewOperation<object>(op =>
        {
            op.SetOutcome(ReviewErrorCode.NoError, null);
            return request.IsFinished;
        });
    }
}
