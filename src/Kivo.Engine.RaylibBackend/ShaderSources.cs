using Kivo.Engine.Rendering;

namespace Kivo.Engine.RaylibBackend;

/// <summary>The GLSL of the world pass: the equirectangular panorama and the lens pre-distortion.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Per pixel: the view ray (from the frustum tangents and the camera basis, both in the
    /// panorama's own frame) becomes longitude and latitude. The mip level comes from gradients
    /// of whichever of u and u + 0.5 is continuous at this pixel, so the 0/1 seam does not pick
    /// the smallest level and draw a line, and the u gradient is scaled by cos(latitude), so the
    /// poles do not pick a coarse level and blur.
    /// </summary>
    public const string EquirectangularFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec4 tanExtents;
        uniform vec4 tint;
        const float PI = 3.14159265358979;
        void main()
        {
            vec2 p = vec2(mix(-tanExtents.x, tanExtents.y, fragTexCoord.x), mix(-tanExtents.z, tanExtents.w, fragTexCoord.y));
            vec3 d = normalize(camForward + p.x * camRight + p.y * camUp);
            float u = 0.5 + atan(d.x, d.z) / (2.0 * PI);
            float v = acos(clamp(d.y, -1.0, 1.0)) / PI;
            float u2 = fract(u + 0.5);
            float ux = dFdx(u);
            float uy = dFdy(u);
            float u2x = dFdx(u2);
            float u2y = dFdy(u2);
            // Towards the poles a step in u covers less of the sphere (by cos(latitude)); scaled
            // so, the mip level follows the true footprint and the poles stay sharp, not blurred.
            float shrink = length(d.xz);
            vec2 gx = vec2((abs(ux) <= abs(u2x) ? ux : u2x) * shrink, dFdx(v));
            vec2 gy = vec2((abs(uy) <= abs(u2y) ? uy : u2y) * shrink, dFdy(v));
            finalColor = vec4(textureGrad(texture0, vec2(u, v), gx, gy).rgb * tint.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Per pixel of an eye's half: its distorted tangent position from the lens centre is
    /// undistorted (Newton's method on r (1 + k1 r² + k2 r⁴ + ...)) and looked up in the eye's
    /// image; outside the eye's field of view it is black.
    /// </summary>
    public const string DistortionFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 extents;
        uniform vec4 tanEye;
        uniform vec4 coefficients;
        void main()
        {
            vec2 p = (fragTexCoord * 2.0 - 1.0) * extents;
            float rs = length(p);
            float r = rs;
            for (int i = 0; i < 8; i++)
            {
                float r2 = r * r;
                float f = r * (1.0 + r2 * (coefficients.x + r2 * (coefficients.y + r2 * (coefficients.z + r2 * coefficients.w)))) - rs;
                float df = 1.0 + r2 * (3.0 * coefficients.x + r2 * (5.0 * coefficients.y + r2 * (7.0 * coefficients.z + r2 * 9.0 * coefficients.w)));
                r -= f / df;
            }
            if (rs > 1e-6)
            {
                p *= r / rs;
            }
            vec2 uv = vec2((p.x + tanEye.x) / (tanEye.x + tanEye.y), (p.y + tanEye.z) / (tanEye.z + tanEye.w));
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0)
            {
                finalColor = vec4(0.0, 0.0, 0.0, 1.0);
            }
            else
            {
                finalColor = vec4(texture(texture0, uv).rgb, 1.0);
            }
        }
        """;
}
