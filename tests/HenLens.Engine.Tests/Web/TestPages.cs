namespace HenLens.Engine.Tests.Web;

/// <summary>Small pages for the web view tests.</summary>
internal static class TestPages
{
    const string Style = "<style>html,body{margin:0;width:100%;height:100%;overflow:hidden;font:20px sans-serif;color:#fff;background:#203050}"
                         + ".zone{position:absolute;left:0;width:100%;height:33%;display:block;color:#fff}</style>";

    /// <summary>A piece that counts clicks and shows where they landed, turning red at the first.</summary>
    public const string Clicks = "<!doctype html><html><head><title>Click Piece</title>" + Style + "</head><body>"
        + "<div id=out>none</div><input id=field style='position:absolute;left:10px;top:200px;width:300px'>"
        + "<script>let n=0;document.addEventListener('mousedown',e=>{n++;document.getElementById('out').textContent=n+' at '+Math.round(e.clientX)+','+Math.round(e.clientY);"
        + "document.body.style.background='#c04030'});"
        + "window.keys=[];document.addEventListener('keydown',e=>keys.push(e.key));"
        + "window.wheel=0;document.addEventListener('wheel',e=>{wheel+=e.deltaY});</script></body></html>";

    /// <summary>Three bands: a link in the same window, a link to a new window, a button that opens one; all lead off the page to /away/.</summary>
    public const string Links = "<!doctype html><html><head><title>Links</title>" + Style + "</head><body>"
        + "<a class=zone style='top:0' href='/away/same'>same window</a>"
        + "<a class=zone style='top:33%' href='/away/blank' target=_blank>new window</a>"
        + "<div class=zone style='top:66%' onclick=\"window.open('/away/opened')\">window.open</div>"
        + "</body></html>";

    /// <summary>A page that moves all the time.</summary>
    public const string Animated = "<!doctype html><html><head><title>Moving</title>" + Style + "</head><body>"
        + "<div id=dot style='position:absolute;width:120px;height:120px;border-radius:60px;background:#f0c040'></div>"
        + "<div id=hits style='position:absolute;left:12px;top:12px;font-size:28px'>taps: 0</div>"
        + "<script>let t0=performance.now(),taps=0;function f(t){const a=(t-t0)/600;const d=document.getElementById('dot');"
        + "d.style.left=(innerWidth/2-60+Math.cos(a)*innerWidth*0.3)+'px';d.style.top=(innerHeight/2-60+Math.sin(a)*innerHeight*0.3)+'px';"
        + "document.body.style.background='hsl('+((t/20)%360)+',45%,25%)';requestAnimationFrame(f)}requestAnimationFrame(f);"
        + "document.addEventListener('mousedown',e=>{taps++;document.getElementById('hits').textContent='taps: '+taps;"
        + "const s=document.createElement('div');s.style.cssText='position:absolute;width:40px;height:40px;border-radius:20px;background:#fff;left:'+(e.clientX-20)+'px;top:'+(e.clientY-20)+'px';"
        + "document.body.appendChild(s)});</script></body></html>";
}
