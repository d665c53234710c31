using OpenCvSharp;

namespace Tracking.Tests;

/// <summary>
/// Generated pictures: marker pictures rich in distinct detail, and busy
/// backgrounds. The same seed gives the same picture.
/// </summary>
public static class Textures
{
    private static readonly string Letters = "ABCDEFGHJKLMNPQRSTUVWXYZ0123456789";

    /// <summary>
    /// A colour marker picture. Its large shapes come from <paramref name="layout"/>
    /// and its fine detail from <paramref name="detail"/>: two pictures sharing the
    /// layout but not the detail look alike at a glance and are different markers.
    /// </summary>
    public static Mat Marker(int layout, int detail, int width = 600, int height = 450)
    {
        var picture = new Mat(height, width, MatType.CV_8UC3);
        var big = new Random(layout);
        picture.SetTo(RandomColour(big));
        for (var i = 0; i < 14; i++)
        {
            Shape(picture, big, width / 6, width / 3);
        }
        var fine = new Random(detail * 7919 + 13);
        for (var i = 0; i < 90; i++)
        {
            Shape(picture, fine, width / 40, width / 10);
        }
        for (var i = 0; i < 25; i++)
        {
            var text = new string(Enumerable.Range(0, fine.Next(2, 6)).Select(_ => Letters[fine.Next(Letters.Length)]).ToArray());
            Cv2.PutText(picture, text, new Point(fine.Next(width), fine.Next(height)), (HersheyFonts)fine.Next(0, 8), 0.6 + fine.NextDouble() * 1.4,
                RandomColour(fine), fine.Next(1, 4), LineTypes.AntiAlias);
        }
        return picture;
    }

    /// <summary>A busy grey background of the frame's size: clutter of shapes, strokes and letters.</summary>
    public static Mat Background(int seed, int width = 640, int height = 480)
    {
        using var colour = new Mat(height, width, MatType.CV_8UC3);
        var random = new Random(seed * 104729 + 7);
        colour.SetTo(RandomColour(random));
        for (var i = 0; i < 60; i++)
        {
            Shape(colour, random, width / 30, width / 5);
        }
        for (var i = 0; i < 40; i++)
        {
            var text = new string(Enumerable.Range(0, random.Next(3, 9)).Select(_ => Letters[random.Next(Letters.Length)]).ToArray());
            Cv2.PutText(colour, text, new Point(random.Next(-40, width), random.Next(height)), (HersheyFonts)random.Next(0, 8), 0.5 + random.NextDouble() * 1.5,
                RandomColour(random), random.Next(1, 4), LineTypes.AntiAlias);
        }
        var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    /// <summary>A picture of one flat colour: nothing to recognise.</summary>
    public static Mat Flat(int width = 400, int height = 300) => new(height, width, MatType.CV_8UC3, new Scalar(90, 160, 200));

    /// <summary>A chessboard: corners everywhere, every one like the others.</summary>
    public static Mat Chessboard(int width = 480, int height = 480, int squares = 12)
    {
        var picture = new Mat(height, width, MatType.CV_8UC3, Scalar.White);
        var size = width / squares;
        for (var r = 0; r < squares; r++)
        {
            for (var c = (r % 2); c < squares; c += 2)
            {
                picture.Rectangle(new Rect(c * size, r * size, size, size), Scalar.Black, -1);
            }
        }
        return picture;
    }

    public static byte[] Png(Mat picture) => picture.ImEncode(".png");

    private static Scalar RandomColour(Random random) => new(random.Next(256), random.Next(256), random.Next(256));

    private static void Shape(Mat picture, Random random, int min, int max)
    {
        var colour = RandomColour(random);
        var centre = new Point(random.Next(picture.Width), random.Next(picture.Height));
        var size = random.Next(min, max);
        switch (random.Next(5))
        {
            case 0:
                picture.Circle(centre, size / 2, colour, random.Next(2) == 0 ? -1 : random.Next(2, 6), LineTypes.AntiAlias);
                break;
            case 1:
                picture.Rectangle(new Rect(centre.X - size / 2, centre.Y - size / 3, size, size * 2 / 3), colour, random.Next(2) == 0 ? -1 : random.Next(2, 6));
                break;
            case 2:
                var points = Enumerable.Range(0, random.Next(3, 7)).Select(_ => new Point(centre.X + random.Next(-size, size), centre.Y + random.Next(-size, size))).ToArray();
                picture.FillPoly([points], colour, LineTypes.AntiAlias);
                break;
            case 3:
                picture.Line(centre, new Point(centre.X + random.Next(-size, size), centre.Y + random.Next(-size, size)), colour, random.Next(1, 6), LineTypes.AntiAlias);
                break;
            default:
                picture.Ellipse(centre, new Size(size / 2, size / 4 + 1), random.Next(180), 0, 360, colour, random.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias);
                break;
        }
    }
}
