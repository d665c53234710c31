/*
 * Checks that a catalogue entry shows the picture served under its video id, while an entry whose
 * picture request gets a 404 keeps its mark.
 */
using AppContent;

namespace App.Tests.Content;

public sealed class CatalogueThumbnailTests : HomeTestBase
{
    [Fact]
    public void Each_entry_shows_its_clips_picture_from_the_content_server_and_keeps_its_mark_without_one()
    {
        Catalogue = CatalogueOf("comfoto", "semfoto");
        // The earlier responder is held in a local because the new lambda falls back to it for the
        // scripts; reading Server.Answer inside the lambda would make it call itself.
        var answer = Server.Answer;
        Server.Answer = t => t.EndsWith("/vr/comfoto.jpg", StringComparison.Ordinal) ? "JPEG" : answer(t);
        Server.StatusOf = t => t.EndsWith("/vr/semfoto.jpg", StringComparison.Ordinal) ? 404 : 200;
        OpenHome();
        ShowCatalogue();
        Assert.True(Host.RunUntil(() => !Host.Engine.HasPendingBackgroundWork, 120));
        Host.Step(2);

        var (with, without) = (Entries()[0], Entries()[1]);
        Assert.Equal("JPEG"u8.ToArray(), with.thumbnail!.Picture?.Encoded);
        Assert.False(with.thumbnailMark!.ActiveSelf);
        Assert.Null(without.thumbnail!.Picture);
        Assert.True(without.thumbnailMark!.ActiveSelf);
        Assert.Contains(Server.Targets, t => t.EndsWith("/apps/app360/vr/semfoto.jpg", StringComparison.Ordinal));
    }
}
