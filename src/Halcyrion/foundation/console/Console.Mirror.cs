using System.Text;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Core;

public sealed partial class Console
{
    internal const string MirrorPreferenceKey = "PLDEBUG_2U_MSG";
    internal const string MirrorDescription = "设置消息类型输出到引擎控制台，不带参数则清除所有设置";
    internal const string MirrorAddedSuffix = " 类型的消息将输出到引擎控制台";
    internal const string MirrorCleared = "已清除所有输出到引擎控制台的消息类型设置";

    // Lower-case channel words whose lines go to the engine's log in the editor. Replaced as a
    // whole, never changed in place, so loggers on any thread read it without the lock.
    private volatile string[] _mirror = [];

    internal IReadOnlyList<string> MirrorList => _mirror;

    /// <summary>In the editor, lines without a channel word and lines of a mirrored channel skip the console.</summary>
    private bool IsMirrored(string customType)
    {
        if (customType.Length == 0)
        {
            return true;
        }

        foreach (var word in _mirror)
        {
            if (string.Equals(word, customType, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private void LoadMirrorList(Preferences preferences)
    {
        var list = new List<string>();
        foreach (var piece in preferences.GetString(MirrorPreferenceKey, string.Empty).Split(' '))
        {
            // The stored text ends with a space, which leaves an empty last piece: not a channel.
            if (piece.Length > 0 && !list.Contains(piece))
            {
                list.Add(piece);
            }
        }

        _mirror = list.ToArray();
    }

    private object? MirrorCommand(string[] args)
    {
        var preferences = _player!.Preferences;
        if (args.Length == 1)
        {
            _mirror = [];
            preferences.SetString(MirrorPreferenceKey, string.Empty);
            return MirrorCleared;
        }

        var list = new List<string>(_mirror);
        var answer = new StringBuilder("设置 ");
        for (var i = 1; i < args.Length; i++)
        {
            var word = args[i].ToLowerInvariant();
            if (!list.Contains(word))
            {
                list.Add(word);
            }

            answer.Append(' ').Append(word);
        }

        _mirror = list.ToArray();
        var stored = new StringBuilder();
        foreach (var word in list)
        {
            stored.Append(word).Append(' ');
        }

        preferences.SetString(MirrorPreferenceKey, stored.ToString());
        return answer.Append(MirrorAddedSuffix).ToString();
    }
}
