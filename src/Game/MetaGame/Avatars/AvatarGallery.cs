/*
 * Builds one page under the given root and keeps its image widgets in a list that the local Roll
 * function refills. Roll runs once before Build returns and again on each click. Its textures come
 * from AvatarsManager without entering the shared picture cache, so they are released here.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.MetaGame.Avatars;

/// <summary>
/// A look at the avatar art (the player program's --avatars): 24 random avatars, half of each gender, a button
/// that draws 24 new ones, and the avatar constructor below them.
/// </summary>
public static class AvatarGallery
{
    public const int Columns = 6, Rows = 4;
    private const float Cell = 84;

    public static Widget Build(Widget root)
    {
        var page = root.Add(new Widget("AvatarGallery"));
        page.Stretch();
        page.Add(Theme.Background());
        var grid = page.Add(new Widget("AvatarGrid"));
        grid.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(Columns * Cell, Rows * Cell), new Vector2(0.5f, 0));
        var pictures = new List<Image>();
        for (int i = 0; i < Columns * Rows; i++)
        {
            var image = grid.Add(new Image("GalleryAvatar" + i, Engine.Rendering.Color.White) { PreserveAspect = true });
            // Index 7 gives column 1, row 1, so (86, 86); the inset of 2 leaves 4 units between
            // pictures.
            image.Place(Vector2.Zero, new Vector2(i % Columns * Cell + 2, i / Columns * Cell + 2), new Vector2(Cell - 4, Cell - 4), Vector2.Zero);
            pictures.Add(image);
        }
        void Roll()
        {
            // The callback captures the shared loop variable, which works only because
            // GenerateRandomAvatar calls it before returning.
            for (int i = 0; i < pictures.Count; i++)
                AvatarsManager.Instance.GenerateRandomAvatar(i % 2 == 0, (texture, _) =>
                {
                    // Frees the previous roll's texture; the first roll has none.
                    pictures[i].Texture?.Dispose();
                    pictures[i].Texture = texture;
                });
        }
        var again = page.Add(Theme.PrimaryButton("GalleryRoll", "New avatars"));
        // The grid ends at 16 + 336 = 352, so 364 leaves a gap of 12.
        again.Place(new Vector2(0.5f, 0), new Vector2(0, Rows * Cell + 28), new Vector2(240, Theme.SecondaryButtonHeight), new Vector2(0.5f, 0));
        again.Clicked += Roll;
        var robot = page.Add(new PhotoRobot());
        robot.Place(new Vector2(0.5f, 0), new Vector2(0, Rows * Cell + 92), new Vector2(480, 500), new Vector2(0.5f, 0));
        Roll();
        return page;
    }
}
