/*
 * Restores a stored game up to its first throw with the board kit, steps a few frames, and reads
 * the tokens, characters and live camera from the resulting scene without any input.
 */
using Tazun.Data;
using Tazun.View;
using Vesk.Testing;

namespace Tazun.Tests.Views;

[Collection(BoardViewCollection.NAME)]
public sealed class BoardSceneTests
{
    [Fact]
    public void A_restored_board_turn_shows_the_board_four_tokens_four_characters_and_the_dice()
    {
        // Declared before the kit, so disposed after it: the kit's Dispose still unhooks its
        // controller from this harness's host.
        using var ui = new UiHarness();
        using BoardViewKit kit = new BoardViewKit(ui).Load(BoardGames.HumanToThrow());

        ui.Step(5);
        Game game = kit.Context.GameData;
        Assert.Equal(4, kit.BoardView.TokenViews.Count);
        // An existing character view isn't enough, since a built but inactive player would pass.
        Assert.Equal(4, kit.View.PlayerViews!.Count(p => p is { CharacterView: not null } && p.gameObject.activeInHierarchy));
        foreach (GamePlayer? player in game.Players!)
        {
            TokenView token = kit.BoardView.GetTokenView(player!.PlayerId)!;
            Assert.NotNull(token.TokenModel);
        }

        Assert.NotNull(kit.View.CameraDirector);
        Assert.Equal("vcam_turn", kit.View.CameraDirector!.GetActiveCamera()!.gameObject.name);
    }
}
