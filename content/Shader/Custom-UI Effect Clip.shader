Shader "Custom/UI Effect Clip"
// Effect quads among the widgets: vertex colour, cut to the rectangle "_Area".
