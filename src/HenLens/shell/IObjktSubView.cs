namespace HenLens.Shell;

/// <summary>The page of one objkt, found on the created "Canvas--ObjktDataSubView".</summary>
public interface IObjktSubView
{
    Task LoadObjktData(long objktId);
}
