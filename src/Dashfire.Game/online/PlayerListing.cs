using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>A row of the waiting room: a participant, ready when its "Ready" property is, or a bot that gets ready by itself within two seconds.</summary>
public sealed class PlayerListing : Component
{
    public const float MaxBotPrepTime = 2f;

    public Text? nameText;
    public Toggle? isReady;
    public string playerName = "";
    public bool ready;
    public RelayParticipant? _player;
    public float prepTime;

    public void SetPlayerInfo(RelayParticipant participant)
    {
        _player = participant;
        playerName = participant.NickName;
    }

    public void SetPlayerInfo(string name)
    {
        ready = false;
        playerName = name;
        prepTime = Random.Range(0f, MaxBotPrepTime);
    }

    protected override void Update()
    {
        if (_player is not null)
        {
            if (_player.CustomProperties.GetValueOrDefault(PlayerProps.Ready) is bool r)
            {
                isReady?.SetIsOnWithoutNotify(r);
                ready = isReady?.IsOn ?? r;
            }
        }
        else
        {
            prepTime -= Time.DeltaTime;
            if (prepTime <= 0) ready = true;
        }
        if (nameText is not null) nameText.Value = playerName;
        isReady?.SetIsOnWithoutNotify(ready);
    }
}
