namespace Glyphwarden.Desktop.Hosting;

// --room-pictures DIR: the first draw writes a picture of every room and ends the run; no frame is played.
internal sealed partial class DesktopGame
{
    private int picturesWaited;

    private void DrawRoomPictures(GameSession session, string folder, int width, int height)
    {
        // A few frames first, so that the window has its size when its pixels are read.
        if (++picturesWaited < 3) return;
        WriteRoomPictures(session, folder, width, height);
    }

    private void WriteRoomPictures(GameSession session, string folder, int width, int height)
    {
        session.Runtime.MakeCurrent();
        try
        {
            var empty = RoomPictures.Write(session, drawer!, width, height, folder, log);
            log.Info(empty == 0 ? $"Every room picture is filled ({folder})." : $"{empty} room pictures show emptiness ({folder}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Fail($"The room pictures cannot be written: {e.Message}");
            return;
        }
        Exit();
    }
}
