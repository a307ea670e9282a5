using System.Globalization;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Fills the end screen: the final score, the high-score check with its announcement, the money
/// credit, and the leaderboard panel moved onto the end screen.
/// </summary>
public sealed class EndScreenController : Component
{
    public Text? currentScoreText;
    public StatisticsController? stats;
    public int currentScore;
    public AudioClip? highScore;

    public void FinalBoard(int score, GameObject? Leaderboard)
    {
        currentScore = score;
        if (Settings.GetInt(StoreKeys.HighScore) < currentScore)
        {
            Announcer.Announce("HIGH SCORE!!", "YOU SCORED " + currentScore.ToString(CultureInfo.InvariantCulture), 0, highScore);
            Settings.SetInt(StoreKeys.HighScore, currentScore);
        }
        DoubleScore();
        if (Leaderboard is not null && Leaderboard.Transform.ChildCount > 0)
        {
            var board = Leaderboard.Transform.GetChild(0);
            board.GameObject.SetActive(true);
            board.SetParent(Transform, false);
        }
    }

    /// <summary>Shows the score and credits it to the money; every call credits it once more.</summary>
    public void DoubleScore()
    {
        if (currentScoreText is not null) currentScoreText.Value = currentScore.ToString(CultureInfo.InvariantCulture);
        stats?.AddMoney(currentScore);
    }
}
