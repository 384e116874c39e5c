using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// Keeps a stored record that could not be used beside the live keys, so that a damaged
/// or tampered save is never destroyed by the fresh record that replaces it. Backups go
/// under "&lt;key&gt;_backup", then "&lt;key&gt;_backup_2", "_3"... (the first free slot); a text
/// already kept in some slot is not kept twice.
/// </summary>
internal static class SaveBackup
{
    /// <summary>Stores <paramref name="text"/> (and its companion, if any) and returns the backup key used.</summary>
    public static string Keep(string key, string text, string? companionKey, string? companionText)
    {
        for (var n = 1; ; n++)
        {
            var suffix = n == 1 ? "_backup" : $"_backup_{n}";
            var backupKey = key + suffix;
            var companionBackupKey = companionKey is null ? null : companionKey + suffix;

            if (Prefs.HasKey(backupKey))
            {
                var sameText = Prefs.GetString(backupKey) == text;
                var sameCompanion = companionBackupKey is null
                    || (Prefs.HasKey(companionBackupKey) && Prefs.GetString(companionBackupKey) == companionText);
                if (sameText && sameCompanion) return backupKey;
                continue;
            }
            if (companionBackupKey is not null && Prefs.HasKey(companionBackupKey)) continue;

            Prefs.SetString(backupKey, text);
            if (companionBackupKey is not null) Prefs.SetString(companionBackupKey, companionText ?? "");
            return backupKey;
        }
    }
}
