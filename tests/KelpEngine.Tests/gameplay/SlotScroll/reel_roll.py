#!/usr/bin/env python3
"""Re-runs one reel roll step by step in single precision and prints the number of physics
steps until the roll ends, then each cell's final local y.

usage: reel_roll.py cells height target [uniform init_speed idle_duration circles speed_up dt]
"""
import struct
import sys


def f(x):
    return struct.unpack('f', struct.pack('f', x))[0]


def trunc_div(a, b):
    q = abs(a) // abs(b)
    return q if (a >= 0) == (b > 0) else -q


def main(argv):
    n, h, target = int(argv[0]), f(float(argv[1])), int(argv[2])
    rest = [float(a) for a in argv[3:]]
    uniform, init_speed, idle_duration, circles, speed_up, dt = (rest + [2, -1000, 1, 2, 2, 0.02][len(rest):])
    uniform, init_speed, idle_duration, speed_up, dt = map(f, (uniform, init_speed, idle_duration, speed_up, dt))
    circles = int(circles)

    bottom = f(trunc_div(1 - n, 2) * h)
    idle_speed = f(-f(f(n * h) * circles) / idle_duration)

    cur = 0
    def top_index():
        return (((cur + trunc_div(n - 1, 2)) % n) + 1) % n

    def arrange():
        half, top = trunc_div(n, 2), top_index()
        return [f(f(half * h) - f(((i - top + n) % n) * h)) for i in range(n)]

    y = arrange()
    speed, acc, elapsed, count = init_speed, f(0), f(0), -1
    step = 'initial'
    steps = 0
    while True:
        steps += 1
        if steps > 100000:
            raise SystemExit('the roll never ends')
        elapsed = f(elapsed + dt)
        ended = False
        if step == 'initial':
            if elapsed >= uniform:
                step, acc, elapsed = 'speedup', f(f(idle_speed - speed) / speed_up), f(0)
        elif step == 'speedup':
            if speed >= idle_speed:
                step, elapsed, acc = 'idle', f(0), f(0)
        elif step == 'idle':
            if target == (cur + n - 3) % n:
                count += 1
                if count > circles:
                    step, acc = 'slowdown', f(-speed * f(0.25))
        elif step == 'slowdown':
            if y[target] <= 0:
                speed, acc, cur = f(0), f(0), target
                ended = True
                y = arrange()
        speed = f(speed + f(acc * dt))
        if speed >= 0:
            speed, acc = f(-60), f(0)
        for i in range(n):
            y[i] = f(y[i] + f(speed * dt))
            if -f(0.5 * h) <= y[i] <= f(0.5 * h):
                cur = i
        for i in range(n):
            if y[i] <= bottom:
                y[i] = f(y[top_index()] + h)
        if ended:
            break
    print(steps)
    print(' '.join(repr(v) for v in y))


if __name__ == '__main__':
    main(sys.argv[1:])
