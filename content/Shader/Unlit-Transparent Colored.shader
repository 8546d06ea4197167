Shader "Unlit/Transparent Colored"
// The widgets' shader: texture times vertex colour, alpha blended.
