namespace Dashfire.Engine;

/// <summary>
/// Something polled once at the start of every frame, before physics (the network client is
/// one). Services live with their instance.
/// </summary>
public interface IFrameService
{
    void Poll(GameInstance game);
}
