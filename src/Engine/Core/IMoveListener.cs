namespace Korvastad.Engine.Core;

/// <summary>
/// Told when a transform or one of its parents moves, so an index of positions (the physics world's filing
/// of moving colliders) can re-file just what moved instead of looking at everything at every question.
/// Listeners on one transform are chained through <see cref="NextMoveListener"/>, so adding one allocates nothing.
/// </summary>
internal interface IMoveListener
{
    IMoveListener? NextMoveListener { get; set; }

    void Moved();
}
