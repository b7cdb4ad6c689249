namespace Rookery.Engine.Rendering;

/// <summary>GLSL 330 fragment sources of the built-in UI shaders (raylib's default vertex stage feeds them).</summary>
public static class BuiltInShaders
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _MainTexOffset;
        out vec4 finalColor;

        """;

    /// <summary>Texture × vertex colour.</summary>
    public const string DefaultFragment = Header + """
        void main()
        {
            finalColor = texture(texture0, fragTexCoord + _MainTexOffset.xy) * fragColor * colDiffuse;
        }
        """;

    /// <summary>Luminance of texture × vertex colour, alpha kept.</summary>
    public const string GreyFragment = Header + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord + _MainTexOffset.xy) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    /// <summary>
    /// Dim layer with a hole. "_FragToCanvas" maps gl_FragCoord (window pixels, y up) to the canvas's local
    /// units: local = frag * xy + zw. The hole "_ShapeRect" is (left, bottom, right, top) in those units.
    /// </summary>
    public const string MaskFragment = Header + """
        uniform vec4 _ShapeRect;
        uniform float _Circle;
        uniform vec4 _FragToCanvas;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord + _MainTexOffset.xy) * fragColor * colDiffuse;
            vec2 p = gl_FragCoord.xy * _FragToCanvas.xy + _FragToCanvas.zw;
            float inside;
            if (_Circle == 0.0)
            {
                inside = step(_ShapeRect.x, p.x) * step(p.x, _ShapeRect.z) * step(_ShapeRect.y, p.y) * step(p.y, _ShapeRect.w);
            }
            else
            {
                vec2 centre = (_ShapeRect.xy + _ShapeRect.zw) * 0.5;
                vec2 radius = max(abs(_ShapeRect.zw - _ShapeRect.xy) * 0.5, vec2(0.0001));
                vec2 d = (p - centre) / radius;
                inside = 1.0 - smoothstep(0.97, 1.03, dot(d, d));
            }
            finalColor = vec4(c.rgb, c.a * (1.0 - inside));
        }
        """;

    /// <summary>
    /// Texture blend by "_Rate": texture k (counted from 1: texture0, "_SecondTex", "_ThirdTex") shows at "_Rate" =
    /// k − 1, values between mix the two neighbours; the result is tinted by "_MainColor".
    /// </summary>
    public const string RateBlendFragment = Header + """
        uniform sampler2D _SecondTex;
        uniform sampler2D _ThirdTex;
        uniform float _Rate;
        uniform vec4 _MainColor;
        void main()
        {
            vec2 uv = fragTexCoord + _MainTexOffset.xy;
            float r = clamp(_Rate, 0.0, 2.0);
            vec4 a = texture(texture0, uv);
            vec4 b = texture(_SecondTex, uv);
            vec4 c = texture(_ThirdTex, uv);
            vec4 t = r <= 1.0 ? mix(a, b, r) : mix(b, c, r - 1.0);
            finalColor = t * fragColor * colDiffuse * _MainColor;
        }
        """;

    /// <summary>Texture × vertex colour × "_MainColor" (a tint, its alpha fading the whole).</summary>
    public const string MainColorFragment = Header + """
        uniform vec4 _MainColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord + _MainTexOffset.xy) * fragColor * colDiffuse * _MainColor;
        }
        """;
}
