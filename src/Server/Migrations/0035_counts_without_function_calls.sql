-- The count trigger runs for every score row a post writes (three a post), and it asked score_bits and
-- score_fine_lo for the buckets. Those are STRICT SQL functions whose bodies are not (greatest() takes
-- no notice of a null), so PostgreSQL cannot inline them: every call parsed, planned and ran the
-- function's body anew, and that was a quarter of the primary's processor time under a load of posts.
-- The trigger now works the same buckets out itself, with the functions' own expressions (the
-- functions stay, for the readers). Its statements on the partitioned count tables also keep one
-- plan (PostgreSQL otherwise plans them again on every call, the plan for all periods costing more on
-- paper than one for the period at hand); at run time they still read and write the one period's table.
-- Nothing else changes: the same rows are taken in the same order.
CREATE OR REPLACE FUNCTION scores_keep_counts() RETURNS trigger
    LANGUAGE plpgsql
    SET plan_cache_mode = force_generic_plan
    AS $$
DECLARE
    old_lo bigint;
    new_lo bigint;
    old_bits smallint;
    new_bits smallint;
    row_stripe smallint;
    had boolean := TG_OP IN ('UPDATE', 'DELETE') AND NOT OLD.hidden;
    has boolean := TG_OP IN ('UPDATE', 'INSERT') AND NOT NEW.hidden;
BEGIN
    -- score_bits(s) and score_fine_lo(s), as 0001 defines them.
    IF had THEN
        old_bits := length(ltrim((greatest(OLD.score, 0))::bit(64)::text, '0'))::smallint;
        old_lo := (greatest(OLD.score, 0) >> greatest(old_bits - 10, 0)) << greatest(old_bits - 10, 0);
        row_stripe := (OLD.player_id & 15)::smallint;
    END IF;
    IF has THEN
        new_bits := length(ltrim((greatest(NEW.score, 0))::bit(64)::text, '0'))::smallint;
        new_lo := (greatest(NEW.score, 0) >> greatest(new_bits - 10, 0)) << greatest(new_bits - 10, 0);
        row_stripe := (NEW.player_id & 15)::smallint;
    END IF;
    IF had AND has AND old_lo = new_lo THEN
        RETURN NULL;
    END IF;

    IF has AND (NOT had OR new_lo < old_lo) THEN
        INSERT INTO score_fine (board, span, period, lo, n) VALUES (NEW.board, NEW.span, NEW.period, new_lo, 1)
            ON CONFLICT (board, span, period, lo) DO UPDATE SET n = score_fine.n + 1;
    END IF;
    IF had THEN
        UPDATE score_fine SET n = n - 1
            WHERE board = OLD.board AND span = OLD.span AND period = OLD.period AND lo = old_lo;
    END IF;
    IF has AND had AND new_lo > old_lo THEN
        INSERT INTO score_fine (board, span, period, lo, n) VALUES (NEW.board, NEW.span, NEW.period, new_lo, 1)
            ON CONFLICT (board, span, period, lo) DO UPDATE SET n = score_fine.n + 1;
    END IF;

    IF had AND has AND old_bits = new_bits THEN
        RETURN NULL;
    END IF;
    IF has AND (NOT had OR new_bits < old_bits) THEN
        INSERT INTO score_coarse (board, span, period, bits, stripe, n) VALUES (NEW.board, NEW.span, NEW.period, new_bits, row_stripe, 1)
            ON CONFLICT (board, span, period, bits, stripe) DO UPDATE SET n = score_coarse.n + 1;
    END IF;
    IF had THEN
        INSERT INTO score_coarse (board, span, period, bits, stripe, n) VALUES (OLD.board, OLD.span, OLD.period, old_bits, row_stripe, -1)
            ON CONFLICT (board, span, period, bits, stripe) DO UPDATE SET n = score_coarse.n - 1;
    END IF;
    IF has AND had AND new_bits > old_bits THEN
        INSERT INTO score_coarse (board, span, period, bits, stripe, n) VALUES (NEW.board, NEW.span, NEW.period, new_bits, row_stripe, 1)
            ON CONFLICT (board, span, period, bits, stripe) DO UPDATE SET n = score_coarse.n + 1;
    END IF;
    RETURN NULL;
END
$$;
