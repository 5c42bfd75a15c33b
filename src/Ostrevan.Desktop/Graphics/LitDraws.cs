using System.Numerics;
using Raylib_cs;

namespace Ostrevan.Desktop.Graphics;

/// <summary>
/// A run of indexed draws with the lit shader that leaves the program, texture and vertex array bound from one
/// draw to the next, changing only what differs. Raylib's own mesh draw unbinds all of them after each draw, and
/// the software driver then checks its whole state again on the next: that was most of what a draw cost.
/// Between <see cref="Begin"/> and <see cref="End"/> nothing else may draw; End leaves the state as Raylib expects it.
/// </summary>
public sealed unsafe class LitDraws
{
    readonly LitShader shader;
    Matrix4x4 view, projection, viewProjection, transform;
    bool open, identityTransform;
    uint boundTexture, boundVao;
    // Each run reads the camera afresh: a program's matrices from an earlier run are stale.
    int run;
    LitShader.Program current;

    public LitDraws(LitShader shader) => this.shader = shader;

    public bool IsOpen => open;

    /// <summary>Starts a run under the current camera: reads its matrices once.</summary>
    public void Begin()
    {
        if (open) return;
        open = true;
        run++;
        view = Rlgl.GetMatrixModelview();
        projection = Rlgl.GetMatrixProjection();
        transform = Rlgl.GetMatrixTransform();
        identityTransform = transform.IsIdentity;
        viewProjection = Raymath.MatrixMultiply(view, projection);
        boundTexture = uint.MaxValue;
        boundVao = uint.MaxValue;
        current = null;
        shader.Unbound();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Makes the program current for the next draws (opening a run if none is open); set its uniforms after.</summary>
    public void Use(LitShader.Program program)
    {
        if (!open) Begin();
        current = program;
        shader.Bind(program);
    }

    /// <summary>
    /// Draws count indices from first of the vertex array with the model matrix (Raylib's layout) and texture given,
    /// with the program of the last <see cref="Use"/>, whose surface and light uniforms are set already.
    /// </summary>
    public void Draw(uint vao, int first, int count, in Matrix4x4 model, uint textureId)
    {
        var p = current;
        if (!open || p == null) return;
        if (p.MatrixRun != run || model != p.Model)
        {
            p.MatrixRun = run;
            p.Model = model;
            var m = identityTransform ? model : Raymath.MatrixMultiply(model, transform);
            if (p.LocModel != -1) Rlgl.SetUniformMatrix(p.LocModel, model);
            if (p.LocNormal != -1) Rlgl.SetUniformMatrix(p.LocNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(m)));
            if (p.LocMvp != -1) Rlgl.SetUniformMatrix(p.LocMvp, Raymath.MatrixMultiply(m, viewProjection));
        }
        if (textureId != boundTexture)
        {
            boundTexture = textureId;
            Rlgl.EnableTexture(textureId);
        }
        if (vao != boundVao)
        {
            boundVao = vao;
            Rlgl.EnableVertexArray(vao);
        }
        Rlgl.DrawVertexArrayElements(first, count, null);
    }

    /// <summary>Something else bound buffers or textures (an upload): bind ours again on the next draw.</summary>
    public void Forget()
    {
        boundTexture = uint.MaxValue;
        boundVao = uint.MaxValue;
    }

    /// <summary>Ends the run: unbinds what Raylib's own draws expect unbound.</summary>
    public void End()
    {
        if (!open) return;
        open = false;
        current = null;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        shader.Unbound();
        boundTexture = uint.MaxValue;
        boundVao = 0;
    }
}
