namespace Platform.Hosting;

/// <summary>A scripted finger of a <see cref="HeadlessHost"/>; each call is input for the next frame.</summary>
public readonly struct HeadlessFinger
{
    readonly HeadlessHost _host;

    public HeadlessFinger(HeadlessHost host, int id)
    {
        _host = host;
        this.id = id;
    }

    public int id { get; }

    public HeadlessFinger Down(float x, float y)
    {
        _host.PointerDown(id, x, y);
        return this;
    }

    public HeadlessFinger Move(float x, float y)
    {
        _host.PointerMove(id, x, y);
        return this;
    }

    public HeadlessFinger Up(float x, float y)
    {
        _host.PointerUp(id, x, y);
        return this;
    }
}
