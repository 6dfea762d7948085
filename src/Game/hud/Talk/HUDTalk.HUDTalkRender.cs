using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

public partial class HUDTalk
{
    /// <summary>
    /// The speech bubbles, oldest first: updated from the title update and recorded last into the title
    /// renderer's command buffer, so they are drawn over every title and hidden with them.
    /// </summary>
    [LuaExport]
    public sealed class HUDTalkRender
    {
        private static HUDTalkRender? s_instance;

        public static HUDTalkRender Instance => s_instance ??= new HUDTalkRender();

        public readonly List<HUDTalk> m_TalkList = new();
        public bool m_bMeshDirty;
        public bool m_bHideAllTalk;

        /// <summary>Ends and forgets every bubble and drops the instance (tests start from a fresh one).</summary>
        public static void ResetInstance()
        {
            if (s_instance is null) return;
            foreach (var t in s_instance.m_TalkList) t.ReleaseTalk();
            s_instance = null;
        }

        private static float Now => EngineTime.Time;

        /// <summary>A new bubble over <paramref name="tf"/>; the object's earlier bubbles end.</summary>
        public HUDTalk? ShowTalk(Transform? tf, string? szTalk, float fShowTime, float fOffsetY, float fOffsetX)
        {
            if (!EngineObject.IsAlive(tf)) return null;
            EraseTalk(tf);
            HUDMesh.GetHUDMainCamera();
            var set = HudSetting.Instance;
            if (fShowTime < 1f) fShowTime = set.m_fTalkShowTime;
            float now = Now;
            var talk = new HUDTalk
            {
                m_tf = tf,
                m_vPos = tf!.Position,
                // There is no separate horizontal default: both fall back to the height offset.
                m_fOffsetY = fOffsetY != 0 ? fOffsetY : set.m_fTalkOffsetY,
                m_fOffsetX = fOffsetX != 0 ? fOffsetX : set.m_fTalkOffsetY,
                m_fStartTime = now,
                m_fEndTime = now + fShowTime,
            };
            talk.ShowTalk(szTalk);
            m_TalkList.Add(talk);
            m_bMeshDirty = true;
            return talk;
        }

        /// <summary>Every bubble of the object loses its quads and ends.</summary>
        public void EraseTalk(Transform? tf)
        {
            if (tf is null) return;
            for (int i = 0; i < m_TalkList.Count; i++)
            {
                var t = m_TalkList[i];
                if (!ReferenceEquals(t.m_tf, tf)) continue;
                t.ClearSprite();
                t.m_fEndTime = 0;
            }
            m_bMeshDirty = true;
        }

        /// <summary>Shows or hides every bubble from the title renderer's next recording on.</summary>
        public void ShowAllTalk(bool show) => m_bHideAllTalk = !show;

        public bool IsHideAllTalk() => m_bHideAllTalk;

        public bool IsMeshDirty() => m_bMeshDirty;

        /// <summary>From the title update: follow, rebuild, animate; bubbles past their end give their quads back.</summary>
        public void UpdateLogic(bool bCameraDirty, Vector3 vCameraPos)
        {
            float now = Now, delta = EngineTime.DeltaTime;
            for (int i = m_TalkList.Count - 1; i >= 0; i--)
            {
                var t = m_TalkList[i];
                t.CheckPos(bCameraDirty, vCameraPos);
                t.FillMesh();
                if (t.m_bHaveHyperlink) t.UpdateGif(ref m_bMeshDirty, delta);
                if (t.m_fEndTime < now && t.m_vexterList.size > 0)
                {
                    t.ClearSprite();
                    m_bMeshDirty = true;
                }
            }
        }

        /// <summary>Records the living bubbles oldest first; answers whether anything was recorded.</summary>
        public bool TryRenderTalk(CommandBuffer cmdBuffer)
        {
            m_bMeshDirty = false;
            if (m_bHideAllTalk) return false;
            float now = Now;
            for (int i = m_TalkList.Count - 1; i >= 0; i--)
            {
                var t = m_TalkList[i];
                if (!(t.m_fEndTime < now)) continue;
                t.ReleaseTalk();
                m_TalkList.RemoveAt(i);
            }
            int before = cmdBuffer.Count;
            for (int i = 0; i < m_TalkList.Count; i++) m_TalkList[i].Render(cmdBuffer);
            return cmdBuffer.Count > before;
        }

        /// <summary>HUD font 0 was rebuilt: every bubble re-reads its glyphs.</summary>
        public void OnAllFontChanged(UIFont? uiFont)
        {
            if (uiFont is null) return;
            for (int i = 0; i < m_TalkList.Count; i++) m_TalkList[i].RebuildCharUV(uiFont);
            if (m_TalkList.Count > 0) m_bMeshDirty = true;
        }
    }
}
