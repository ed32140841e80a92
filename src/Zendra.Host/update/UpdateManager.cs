using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>
/// Brings the game's files up to date, then enters the game. Its creation step decides how the
/// game starts.
/// </summary>
public class UpdateManager : Base
{
    protected override void Awake()
    {
        if (AppConst.UpdateMode)
        {
            Log.Info("update flow is not available yet: starting the game with the files in place");
        }

        StartGame();
    }

    private void StartGame()
    {
        var game = facade.GetManager<GameManager>(ManagerName.Game);
        if (game is null)
        {
            Log.Error("cannot start the game: no GameManager");
            return;
        }

        game.Init();
    }
}
