using System.Text;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>A message for the player in a window of its own (the desktop's message box), for when the game's window cannot say it.</summary>
public static unsafe class MessageBox
{
    /// <summary>
    /// The longest line the box is given, in characters. SDL's X11 box is as wide as its longest line, and a
    /// line with a long path in it would run off the screen: the message is wrapped to this width first.
    /// </summary>
    public const int LineLength = 60;

    /// <summary>Shows the message and waits until the player dismisses it; false when no message box could be shown.</summary>
    public static bool Show(string title, string message) =>
        SDL_ShowSimpleMessageBox(SDL.SDL_MessageBoxFlags.SDL_MESSAGEBOX_INFORMATION, title, Wrap(message, LineLength), null);

    /// <summary>
    /// The text in lines of at most <paramref name="width"/> characters: broken at spaces, and a word
    /// longer than a line (a path) after a '/' or '\' where it has one, else where the line is full.
    /// The line breaks the text has stay.
    /// </summary>
    public static string Wrap(string text, int width)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 8);
        var wrapped = new StringBuilder(text.Length + 8);
        foreach (string paragraph in text.Split('\n'))
        {
            if (wrapped.Length > 0)
            {
                wrapped.Append('\n');
            }

            int lineLength = 0;
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string rest = word;
                while (rest.Length > 0)
                {
                    int room = width - lineLength - (lineLength > 0 ? 1 : 0);
                    if (rest.Length <= room)
                    {
                        if (lineLength > 0)
                        {
                            wrapped.Append(' ');
                            lineLength++;
                        }

                        wrapped.Append(rest);
                        lineLength += rest.Length;
                        break;
                    }

                    if (rest.Length > width && room >= 8)
                    {
                        // A word no line can hold: as much as fits here, cut after a separator where one is.
                        int cut = rest.LastIndexOfAny(['/', '\\'], room - 1) + 1;
                        cut = cut >= room / 2 ? cut : room;
                        if (lineLength > 0)
                        {
                            wrapped.Append(' ');
                        }

                        wrapped.Append(rest, 0, cut).Append('\n');
                        rest = rest[cut..];
                        lineLength = 0;
                        continue;
                    }

                    wrapped.Append('\n');
                    lineLength = 0;
                }
            }
        }

        return wrapped.ToString();
    }
}
