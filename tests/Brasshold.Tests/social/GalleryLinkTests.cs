/*
 * Plants a symbolic link inside the pictures folder, either as the album or as the file itself,
 * and tries to save and delete through it. Both kinds lead to one real file in a temporary folder
 * elsewhere. The saves must fail and that file must keep its text, with no new neighbour and
 * nothing registered in the gallery.
 */
using Brasshold.Engine;
using Brasshold.Social;
using Brasshold.Testing;
using static Brasshold.Tests.social.ShotScene;

namespace Brasshold.Tests.social;

/// <summary>
/// The album's name is plain, but its folder or a file in it may be a link that leads elsewhere:
/// the gallery goes by real paths and writes or deletes nothing outside the pictures folder.
/// </summary>
public sealed class GalleryLinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the "album" and "file" rows do
    /// not share this folder.
    /// </summary>
    readonly TempFolder _outside = new("outside-");

    public void Dispose() => _outside.Dispose();

    [Theory]
    [InlineData("album")]
    [InlineData("file")]
    public void A_link_out_of_the_pictures_folder_is_refused_and_nothing_outside_changes(string linked)
    {
        using var world = TestWorld.Create();
        var pictures = world.Gallery.picturesFolder;
        world.Load(() => new SceneObject("Extras").AddComponent<AndroidExtras>());
        var victim = _outside.File("x.jpg");
        File.WriteAllText(victim, "the user's own file");
        switch (linked)
        {
            case "album":
                Directory.CreateDirectory(pictures);
                // With the album linked, the path album/x.jpg resolves to the victim, so a save
                // that followed the link would overwrite it.
                Directory.CreateSymbolicLink(Path.Combine(pictures, "Brasshold"), _outside.Path);
                break;
            case "file":
                Directory.CreateDirectory(Path.Combine(pictures, "Brasshold"));
                File.CreateSymbolicLink(Path.Combine(pictures, "Brasshold", "x.jpg"), victim);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(linked));
        }

        foreach (var save in new Func<Task<string>>[]
                 {
                     () => ZSaveOrShareMedia.SaveToGallery(Solid(4, 4, Red), "Brasshold", "x.jpg"),
                     () => ZSaveOrShareMedia.SaveToGallery(new byte[] { 1, 2, 3 }, "Brasshold", "x.jpg", true),
                 })
        {
            var task = save();
            Assert.True(world.RunUntilWritten(() => task.IsCompleted), "the save did not complete");
            // The refusal arrives as a faulted task, not as an exception from the call, so the
            // task must finish before it is examined.
            Assert.True(task.IsFaulted, $"a save through the {linked} link succeeded");
            var refused = Assert.IsType<UnauthorizedAccessException>(task.Exception!.InnerException);
            Assert.Contains("outside the pictures folder", refused.Message);
        }

        Assert.Equal("the user's own file", File.ReadAllText(victim));
        // Listing the folder also catches a file written beside the victim, which the text
        // comparison would miss.
        Assert.Equal([victim], Directory.GetFiles(_outside.Path));
        // Deleting, unlike saving, throws from the call itself and with a different exception
        // type.
        Assert.Throws<ArgumentException>(() => ZSaveOrShareMedia.DeleteFromGallery(Path.Combine(pictures, "Brasshold", "x.jpg"), true));
        Assert.True(File.Exists(victim));
        Assert.Empty(world.Gallery.Registered);
    }
}
