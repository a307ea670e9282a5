namespace Dashfire.Game;

/// <summary>What a bot is after; travels as a 32-bit int.</summary>
public enum AIState
{
    ChasingPlayer = 0,
    ChasingFlag = 1,
    CapturingFlag = 2,
    ReturningFlag = 3,
}
