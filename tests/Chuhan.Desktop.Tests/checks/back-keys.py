#!/usr/bin/env python3
# usage: back-keys.py BIN_DIR OUT_DIR  (BIN_DIR: src/Chuhan.Desktop/bin/Debug/net10.0); look at the six pictures in OUT_DIR
# Drives the real window under a private Xvfb with XTest: keys, clicks, the mouse's back button (X button 8),
# and F12 pictures (written by the app into its data folder).
import ctypes, os, subprocess, sys, time, tempfile, shutil
binp = sys.argv[1]; out = sys.argv[2]
os.makedirs(out, exist_ok=True)
disp = ":%d" % (300 + os.getpid() % 400)
xvfb = subprocess.Popen(["Xvfb", disp, "-screen", "0", "540x960x24", "-nolisten", "tcp"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
time.sleep(1)
data = tempfile.mkdtemp()
env = dict(os.environ, DISPLAY=disp)
app = subprocess.Popen(["dotnet", "Chuhan.Desktop.dll", "--data-dir", data, "--scene", "TWO_PLAYER", "--size", "540x960", "--lang", "en"],
                       cwd=binp, env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
x = ctypes.cdll.LoadLibrary("libX11.so.6"); xt = ctypes.cdll.LoadLibrary("libXtst.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
d = ctypes.c_void_p(x.XOpenDisplay(disp.encode()))
def flush(): x.XFlush(d)
def key(sym):
    code = x.XKeysymToKeycode(d, ctypes.c_ulong(sym))
    xt.XTestFakeKeyEvent(d, code, 1, 0); flush(); time.sleep(0.1)
    xt.XTestFakeKeyEvent(d, code, 0, 0); flush(); time.sleep(0.4)
def click(px, py, button=1):
    xt.XTestFakeMotionEvent(d, 0, px, py, 0); flush(); time.sleep(0.1)
    xt.XTestFakeButtonEvent(d, button, 1, 0); flush(); time.sleep(0.1)
    xt.XTestFakeButtonEvent(d, button, 0, 0); flush(); time.sleep(0.6)
n = [0]
def shot(name):
    key(0xffc9)  # F12
    time.sleep(0.5)
    n[0] += 1
    src = os.path.join(data, "screenshot-%d.png" % n[0])
    for _ in range(20):
        if os.path.exists(src): break
        time.sleep(0.2)
    shutil.copy(src, os.path.join(out, name + ".png"))
time.sleep(7)
shot("1-start")
click(482, 920)          # Score
time.sleep(0.8); shot("2-score-open")
key(0xff1b)              # Escape
time.sleep(0.8); shot("3-score-closed-by-escape")
key(0xff1b)              # Escape again: the exit question
time.sleep(0.8); shot("4-exit-question")
click(270, 480, 8)       # the mouse's back button
time.sleep(0.8); shot("5-question-closed-by-mouse-back")
click(482, 920)          # Score again, then the mouse's back button
time.sleep(0.8); click(270, 700, 8)
time.sleep(0.8); shot("6-score-closed-by-mouse-back")
app.terminate(); app.wait(10); xvfb.terminate(); xvfb.wait(10)
print(app.stdout.read().decode()[-400:])
shutil.rmtree(data, ignore_errors=True)
