using Veltra.Engine;

namespace Common.Util
{
    /// <summary>
    /// Shows its object only <see cref="delayTime"/> seconds after it is activated: it hides the object
    /// at once and shows it again later, on the first start and on every later activation.
    /// </summary>
    public class Delay : Component
    {
        public float delayTime = 1f;
        private bool m_bFlag;

        protected override void OnStart()
        {
            SceneObject.SetActive(false);
            CallLater(nameof(DelayFunc), delayTime);
        }

        protected override void OnEnable()
        {
            if (!m_bFlag)
                return;
            m_bFlag = false;
            CallLater(nameof(InvokeDelayFunc1), 0.01f);
        }

        /// <summary>Cancels the pending show or hide; a hidden object stays hidden.</summary>
        public void Stop()
        {
            CancelAllCalls();
            m_bFlag = true;
        }

        private void DelayFunc()
        {
            SceneObject.SetActive(true);
            m_bFlag = true;
        }

        private void InvokeDelayFunc1()
        {
            CallLater(nameof(DelayFunc), delayTime);
            SceneObject.SetActive(false);
        }
    }
}
