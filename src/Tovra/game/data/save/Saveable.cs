using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Hosting;
using Engine.Json;

namespace Tovra.Data;

/// <summary>
/// Base of every store of player data that outlives a run. A store is written whole as JSON of its
/// <see cref="StoredAttribute"/> members (encrypted when release security is on) and knows whether it holds changes
/// not yet written.
/// </summary>
public abstract class Saveable : ICheckedStore
{
    bool _isWritingAsync;
    bool _isDirty;

    /// <summary>Held while the store is serialised; derived stores hold it while they change their data.</summary>
    protected readonly object editLock = new();

    // The members below are not stored; their ignore marks keep them (and the file and option types) out of the
    // save files' generated metadata as well.

    /// <summary>True when the store holds changes not yet written.</summary>
    [JsonIgnore]
    public virtual bool IsDirty => _isDirty;

    /// <summary>The file the store is written to; its owner sets it before saving.</summary>
    [JsonIgnore]
    public FileInfo? FileInfo { get; set; }

    /// <summary>True while <see cref="Save"/> is writing.</summary>
    [JsonIgnore]
    public bool IsWriting => _isWritingAsync;

    /// <summary>Marks the store changed, for changes made inside a record rather than through a setter.</summary>
    public void MarkDirty() => _isDirty = true;

    /// <summary>Assigns a field and marks the store changed, unless the field already holds an equal value.</summary>
    protected bool SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        _isDirty = true;
        return true;
    }

    /// <summary>The format the store is written in.</summary>
    [JsonIgnore]
    public virtual JsonSerializerOptions SaveOptions => SaveJson.Options;

    /// <summary>The store's text in the given format, taken under the edit lock.</summary>
    public string GetSaveString(JsonSerializerOptions options)
    {
        lock (editLock) return JsonText.Write(this, GetType(), options);
    }

    /// <summary>
    /// Writes the store to <see cref="FileInfo"/>. The callback gets the write report. Where the host's files write
    /// in the background, the store's text is taken now and the store counts as written from then on; the report
    /// comes on the main thread once the writer is done, and a failed write marks the store changed again. Otherwise
    /// a save asked for while one is writing is dropped, and a failed write is raised to the caller and the store
    /// stays changed, so the next save writes it again. After a stopped start
    /// (<see cref="SaveUtils.StartStoppedBy"/>) nothing is written and no report is made: the store may stand in
    /// for a file that was never read.
    /// </summary>
    public virtual void Save(TovraFile file, Action<FileWriteResponse>? callback, int attempt = 1)
    {
        var host = EngineHost.RequireCurrent();
        if (SaveUtils.StartStoppedBy(host) != null) return;
        if (host.Files.WritesInBackground)
        {
            SaveInBackground(file, callback, attempt);
            return;
        }
        if (_isWritingAsync) return;
        var target = FileInfo ?? throw new InvalidOperationException($"{GetType().Name} has no file to be written to");
        _isWritingAsync = true;
        try
        {
            var text = GetSaveString(SaveOptions);
            SaveUtils.WriteAsync(target, text, SaveUtils.UseReleaseSecurity, attempt, file, response =>
            {
                _isWritingAsync = false;
                if (response.succeeded) _isDirty = false;
                callback?.Invoke(response);
            });
        }
        finally
        {
            _isWritingAsync = false;
        }
    }

    // Writes queued and not yet reported; the writer keeps only the latest text of a file, so none is dropped here.
    int _queuedWrites;

    void SaveInBackground(TovraFile file, Action<FileWriteResponse>? callback, int attempt)
    {
        var target = FileInfo ?? throw new InvalidOperationException($"{GetType().Name} has no file to be written to");
        var text = GetSaveString(SaveOptions);
        _isDirty = false;
        _queuedWrites++;
        _isWritingAsync = true;
        try
        {
            SaveUtils.WriteAsync(target, text, SaveUtils.UseReleaseSecurity, attempt, file, response =>
            {
                if (--_queuedWrites == 0) _isWritingAsync = false;
                if (!response.succeeded) _isDirty = true;
                callback?.Invoke(response);
            });
        }
        catch
        {
            // Refused before it was queued (no encryption service): nothing was written.
            if (--_queuedWrites == 0) _isWritingAsync = false;
            _isDirty = true;
            throw;
        }
    }

    /// <summary>Deletes the store's file; the values in memory stay.</summary>
    public virtual void Reset()
    {
        if (FileInfo == null) return;
        EngineHost.RequireCurrent().Files.Delete(FileInfo.FullName);
    }

    /// <summary>Runs on a store just read, before <see cref="LoadComplete"/>; the base has nothing to mend.</summary>
    public virtual void Check(StoreCheck check) { }

    /// <summary>Runs after the store was read, or created because its file was missing.</summary>
    public virtual void LoadComplete() => _isDirty = false;

    /// <summary>
    /// Runs on the fresh store that replaces a file which could not be read. Such a store gets no
    /// <see cref="LoadComplete"/>, so list stores count as changed and rewrite their file at the next save.
    /// </summary>
    public virtual void CorruptFileReplaced() { }
}
